/*
 * Shows the enchant levels of one hero and sends the equip and enchant requests. Two copies carry
 * the state: _prevCharacter is the hero as stored and goes into every request, while _character
 * has its enchant level moved by browsing. Comparing Viewed with Next tells whether a level is
 * done, current or still locked, and that decides the marks, the taps and the enchant button. A
 * tap sets the selection, OnSelectItem sends it, and OnEquip and OnEnchant reload both copies from
 * the inventory before the view is redrawn.
 */
using System.Globalization;
using Engine.UI;

namespace Game.Client.Popups.Hero;

/// <summary>
/// A hero's enchantment, one level on view at a time (the next one when it opens): the items of
/// that level's six slots, each equipped by its own request, and the enchant once all are in.
/// It works on copies of the hero; the stored hero changes only by the answers.
/// </summary>
public sealed class PopupCharacterEnchant : PopupBase
{
    public const string SlotTemplate = "CharacterEnchant_Item";
    public static readonly Color Short = new(200, 59, 66, 255);

    /// <summary>The hero with the enchant level on view.</summary>
    public Character? _character;
    /// <summary>The hero as stored.</summary>
    public Character? _prevCharacter;
    /// <summary>
    /// Set only for an item the player owns; browsing and a finished equip clear it.
    /// </summary>
    public Item? selectItem;
    /// <summary>
    /// Slots count from 1, so 0 matches no row. UpdateInformation plays the success effect on the
    /// row with this number.
    /// </summary>
    public int selectEquipSlot;

    public int EnchantShown { get; private set; }
    public int EquipShown { get; private set; }

    /// <summary>The slot rows that played their success effect, in order.</summary>
    public List<int> SuccessShown { get; } = new();

    private DesignCharacterEnchant? Rows => TableManager.Get<DesignCharacterEnchant>();
    private int EnchantType => _prevCharacter?.GetDesignCharacter()?._enchantType ?? 0;
    /// <summary>
    /// The level the hero would reach next. A hero stored at +3 has Next 4, and Viewed is 4 as well
    /// until the player browses.
    /// </summary>
    public int Next => (_prevCharacter?._enchantLevel ?? 0) + 1;
    public int Viewed => _character?._enchantLevel ?? 0;

    public void InitPopup(Character hero)
    {
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        Reload(hero);
        UpdateInformation();
    }

    /// <summary>Both copies from the hero as stored; the view on its next level, or its last one at the top.</summary>
    private void Reload(Character stored)
    {
        // Separate copies are needed because Browse writes to _character; sharing one object would
        // put the browsed level into the requests.
        _prevCharacter = stored.Copy();
        _character = _prevCharacter.Copy();
        // At the top the view stays on the last level: stored 10 of 10 gives Min(11, 10) = 10,
        // which is below Next and so shows as done.
        _character._enchantLevel = Math.Min(stored._enchantLevel + 1, Rows?.GetMax(EnchantType) ?? 0);
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
                break;
            case "LeftButton":
                Browse(-1);
                break;
            case "RightButton":
                Browse(1);
                break;
            case "Enchant":
                Enchant(button);
                break;
        }
    }

    private void Browse(int step)
    {
        // The selection is dropped before the range check, so it is gone even when the step is
        // refused.
        selectItem = null;
        selectEquipSlot = 0;
        if (_character == null) return;
        // The table sets the range: a level without a row cannot be viewed, and the level on view
        // stays as it was.
        if (Rows?.GetData(EnchantType, Viewed + step) == null)
        {
            Toast(46082);
            return;
        }
        _character._enchantLevel += step;
        UpdateInformation();
    }

    private void Enchant(SceneObject button)
    {
        if (_prevCharacter == null) return;
        // The level on view must be the next one before the table and the slots are checked; each
        // refusal has its own message.
        if (Viewed > Next) { Toast(46085); return; }
        if (Viewed < Next) { Toast(46084); return; }
        if (Rows?.GetData(EnchantType, Next) == null) { Toast(46016); return; }
        // Asked of the stored copy, so it depends on the equipment last loaded from the inventory
        // and not on the browsed level.
        if (!_prevCharacter.IsEnchant()) { Toast(46083); return; }
        var call = WebConnector.Instance.Add<WWWUpEnchantCharacter>();
        call.GetReq<UpEnchantCharacterReq>()._char = _prevCharacter;
        call.BtnLock(button.Get<UIButton>());
        call.Req();
    }

    /// <summary>A tap on a slot's card: only on the next level, and only on a slot not yet equipped.</summary>
    public void SelectItem(SceneObject button)
    {
        if (_prevCharacter == null || Viewed != Next) return;
        var card = button.Get<ItemCard>() ?? button.GetInParents<ItemCard>();
        if (card?._data is not Item item) return;
        var row = SlotRow(button);
        // UpdateInformation names each row with its slot number, which is read back here;
        // NumberStyles.None accepts digits only, with no sign or spaces.
        if (row == null || !int.TryParse(row.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var slot)) return;
        selectEquipSlot = slot;
        if (_prevCharacter.IsEquip(slot)) return;
        var popup = PopupManager.Instance.Show<PopupItemInfoNormal>(PopupManager.PopupAnimation.Open);
        // An item not in stock opens only its information; one in stock opens the selecting form
        // and is remembered for OnSelectItem.
        if (Global.Instance._inventory.GetCount(item._designId) <= 0)
            popup?.InitPopupNormal(item);
        else
        {
            popup?.InitPopupSelect(item);
            selectItem = item;
        }
    }

    /// <summary>The slot row copy a card's button sits in: the row named with its slot number.</summary>
    private static SceneObject? SlotRow(SceneObject button)
    {
        // Climbs from the tapped button until the parent is named Grid; a button outside such a
        // grid gives null, and the tap is ignored.
        for (var o = button; o != null; o = o.Parent)
            if (o.Parent?.Name == "Grid") return o;
        return null;
    }

    public void OnSelectItem()
    {
        if (selectItem == null || _prevCharacter == null) return;
        var inventory = Global.Instance._inventory;
        // The stock is checked again, since it may have changed between the tap and the
        // confirmation.
        if (inventory.GetCount(selectItem._designId) <= 0) return;
        var call = WebConnector.Instance.Add<WWWEquipItemCharacter>();
        var req = call.GetReq<EquipItemCharacterReq>();
        req._char = _prevCharacter;
        req._equipSlot = selectEquipSlot;
        // The request takes the inventory's own record where there is one, not the item held by
        // the card.
        req._item = inventory._item.Get(selectItem._designId) ?? selectItem;
        call.Req();
    }

    public void OnEquip()
    {
        EquipShown++;
        if (Stored() is { } stored) Reload(stored);
        // The redraw must come before the selection is cleared, because it needs selectEquipSlot
        // to know which row plays the success effect.
        UpdateInformation();
        selectItem = null;
        selectEquipSlot = 0;
    }

    public void OnEnchant()
    {
        EnchantShown++;
        // Reloaded before the effect popup opens, so that popup receives the hero with its new
        // level.
        if (Stored() is { } stored) Reload(stored);
        PopupManager.Instance.Show<PopupFxCharacterEnchant>(PopupManager.PopupAnimation.Open)?.InitPopup(_prevCharacter);
        UpdateInformation();
    }

    private Character? Stored() => _prevCharacter == null ? null : Global.Instance._inventory._char.Get(_prevCharacter._idx);

    // ---- the view ------------------------------------------------------------------------------

    /// <summary>How many of the level's slots count as met on view, and how many it uses.</summary>
    public (int Met, int Count) Condition()
    {
        var row = Rows?.GetData(EnchantType, Viewed);
        // Bounded by the slot limit and by the item list, so indexing the list with slot - 1 stays
        // in range; a missing row gives 0.
        var count = Math.Min(DesignCharacterEnchant._equipSlot, row?._needItemType.Count ?? 0);
        var met = 0;
        // For a hero stored at +3, all slots count on level 3, only the equipped ones on level 4,
        // and none on level 5.
        for (var i = 1; i <= count; i++)
            if (Viewed < Next || (Viewed == Next && _character!.IsEquip(i))) met++;
        return (met, count);
    }

    public void UpdateInformation()
    {
        if (_character == null) return;
        var fame = _character.GetDesignCharacterFame();
        SetText("CharacterInfo/Name", _character.GetName());
        var fameSprite = Owner.Find("CharacterInfo/Fame")?.Get<UISprite>();
        if (fame != null) ResManager.SetAtlas(fameSprite, fame._textSprite);
        var anchor = Owner.Find("CharacterInfo/Figure");
        if (anchor != null && fameSprite != null)
        {
            ObjectSkeleton.Add(anchor, _character, fameSprite, "victory");
        }
        Owner.Find("EnchantInfo/Lock")?.SetActive(Viewed > Next);

        var (met, count) = Condition();
        if (Owner.Find("EnchantInfo/Condition/Condition_Num")?.Get<UILabel>() is { } num)
        {
            num.SetPlainText(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", met, count));
            num.Color = met < count ? Short : Color.White;
        }

        var row = Rows?.GetData(EnchantType, Viewed);
        var template = Owner.Find("EnchantInfo/Condition/" + SlotTemplate);
        template?.SetActive(false);
        var grid = Owner.Find("EnchantInfo/Condition/Grid");
        if (grid != null)
        {
            // The old rows are removed from a snapshot of the children, as the grid is refilled on
            // each update.
            foreach (var child in grid.Children.ToList()) SceneObject.Destroy(child);
            var items = TableManager.Get<DesignItem>();
            for (var i = 1; i <= count && template != null; i++)
            {
                var itemId = row!._needItemType[i - 1];
                // A slot with an unknown item gets no row, but the others keep their own numbers,
                // so the taps still name the right slot.
                if (items?.GetData(itemId) == null) continue;
                var slotRow = SceneObject.Clone(template, grid, i.ToString(CultureInfo.InvariantCulture));
                var card = ItemCard.Add(slotRow.Find("ItemPotion"), itemId);
                var equipped = _character.IsEquip(i);
                // Only an open slot of the next level is marked on its card, with whether its item
                // is in stock.
                if (Viewed == Next && !equipped) card?.EnchantCharacter(Global.Instance._inventory.GetCount(itemId) > 0);
                var desc = i - 1 < row._needItemContentsFunction.Count ? TableManager.GetContentsFunctionDesc(row._needItemContentsFunction[i - 1]) : "";
                slotRow.Find("Label_Off")?.Get<UILabel>()?.SetPlainText(desc);
                slotRow.Find("Label_On")?.Get<UILabel>()?.SetPlainText(desc);
                // The opposite of the rule in Condition, so the lit rows agree with the number of
                // met slots; change both together.
                var blind = !(Viewed < Next || (Viewed == Next && equipped));
                slotRow.Find("Label_Off")?.SetActive(blind);
                slotRow.Find("Label_On")?.SetActive(!blind);
                card?.SetImageBlind(blind);
                slotRow.SetActive(true);
                var success = slotRow.Find("SuccessEffect");
                success?.SetActive(i == selectEquipSlot);
                if (i == selectEquipSlot && success != null) SuccessShown.Add(i);
            }
            grid.Get<UIGrid>()?.Reposition();
            // Wired up after the loop because the buttons belong to the clones just made.
            SceneDirector.BuildButtonMessage(grid, SelectItem);
        }

        // The pair shows the step the level on view stands for: viewing 4 reads +3 and +4,
        // whatever the hero's stored level is.
        SetText("EnchantInfo/Level/NowLevel", string.Format(CultureInfo.InvariantCulture, "+{0}", Viewed - 1));
        SetText("EnchantInfo/Level/AfterLevel", string.Format(CultureInfo.InvariantCulture, "+{0}", Viewed));
        var bonus = row != null ? TableManager.GetContentsFunctionDesc(row._contentsFunction) : "";
        SetText("EnchantInfo/Resource/EffectLabel_Off", bonus);
        SetText("EnchantInfo/Resource/EffectLabel_On", bonus);
        // Exactly one of the two labels is on: the lit one for levels already reached, the other
        // for the next level and beyond.
        Owner.Find("EnchantInfo/Resource/EffectLabel_Off")?.SetActive(Viewed >= Next);
        Owner.Find("EnchantInfo/Resource/EffectLabel_On")?.SetActive(Viewed < Next);
    }

    private static void Toast(int textId) => InstanceMsg.Instance.AddMsg(textId, InstanceMsg.Position.Top, 1f);

    private void SetText(string path, string text) => Owner.Find(path)?.Get<UILabel>()?.SetPlainText(text);
}
