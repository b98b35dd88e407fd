/*
 * Shows one chosen skin at a time, and everything on the page is derived from the entry in
 * _character. The list made in InitPopup reports a choice to SelectItem, which stores the entry
 * and calls UpdateDetail to rebuild the page from the tables, the skin manager and the inventory.
 * Button presses arrive in Message, which starts a purchase or sends a change or level-up request.
 * Sending a request alters nothing shown here; the page is redrawn when UpdateCharacter runs.
 */
using System.Globalization;
using Engine.UI;
using FunctionType = Game.Rules.Tables.DesignContentsFunction.Data.FunctionType;

namespace Game.Client.Popups.Hero;

/// <summary>
/// The skin wardrobe: every open skin, the chosen one on its hero's figure with the attack and
/// attack-speed bonus it gives at its level, and what can be done with it now: buy it through its
/// shop product, put it on or take it off the owned hero, raise its level for items.
/// </summary>
public sealed class PopupCharacterSkin : PopupBase
{
    public const int AskBuyTextId = 54035;
    public const int NotOwnedTextId = 54036;

    public CharacterList? _characterList;
    public SceneObject? _equipFx;
    public Character? _character;
    public CheckConsume? _checkConsume;
    public BuyComponent? _buyComp;

    public int EquipFxShown { get; private set; }
    public int EnchantFxShown { get; private set; }

    /// <summary>
    /// A list entry carries the skin id in _idx, while its _designId names the hero the skin
    /// belongs to. With nothing chosen the id is 0.
    /// </summary>
    private int SkinId => (int)(_character?._idx ?? 0);
    private DesignSkin.Data? SkinRow => TableManager.Get<DesignSkin>()?.GetData(SkinId);

    public void InitPopup()
    {
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        _characterList = CharacterList.AddSkin(Owner.Find("PositionList"), SelectItem);
        PopupCharacter.RaiseListPanels(this, _characterList);
        _equipFx = Owner.Find("EquipFx");
        // The first choice is made after a 0.1 delay, by method name, so _character stays null
        // until FirstSelect has run.
        Invoke(nameof(FirstSelect), 0.1f);
    }

    public void FirstSelect() => _characterList?.FirstSelect();

    public void SelectItem(SceneObject? button, Character? data)
    {
        _character = data;
        UpdateDetail();
    }

    /// <summary>
    /// Redraws the same chosen entry against current ownership and levels, then refreshes the
    /// list's order.
    /// </summary>
    public override void UpdateCharacter()
    {
        UpdateDetail();
        _characterList?.UpdateSortView();
    }

    public override void PopupCloseCall() => Global.Instance._skinManager.UpdateNew();

    /// <summary>The owned hero the chosen skin is for; false when none is chosen or the hero is not owned.</summary>
    public bool GetSelectedCharacter(out Character hero)
    {
        hero = null!;
        // The search goes by design id because the entry's _idx holds a skin id. When this returns
        // false, hero is null despite its non-nullable type.
        if (_character == null || Global.Instance._inventory._char.FindCharacter(_character._designId) is not { } owned) return false;
        hero = owned;
        return true;
    }

    /// <summary>
    /// A skin's bonus of one kind in whole percent: the multiplying rows' base, and from level 1 on
    /// their per-level value times the level row's stat; summed exactly, then truncated.
    /// </summary>
    public static int GetSkinValue(FunctionType functionType, DesignSkin.Data? designSkin, int level, TableSet? tables = null)
    {
        if (designSkin == null) return 0;
        tables ??= TableSet.Default;
        var functions = tables.Get<DesignContentsFunction>();
        // Level 0 has no level row, so only the base values count. A level missing from the table
        // has the same effect.
        var levelRow = level > 0 ? tables.Get<DesignSkinLevelup>()?.GetLevelData(designSkin._levelupType, level) : null;
        var sum = 0m;
        foreach (var bonus in designSkin._contentsFunctionData)
        {
            // Rows with an unknown function, another kind of bonus or a format other than Multiply
            // add nothing.
            if (functions?.GetData(bonus._designId) is not { } f || f._functionType != functionType
                || f._formatType != DesignContentsFunction.Data.FormatType.Multiply) continue;
            // Each value becomes decimal before adding, because truncation would expose binary
            // rounding: 0.29 * 100 in double falls just below 29 and would give 28. Example: base
            // 0.1, per-level 0.05 and stat 3 sum to 0.25, shown as 25.
            sum += (decimal)bonus._value;
            if (levelRow != null) sum += (decimal)bonus._valuePlus * levelRow._plusStat;
        }
        return (int)decimal.Truncate(sum * 100m);
    }

    /// <summary>The stat text of a bonus: "+N%", or nothing at 0 or less.</summary>
    public static string StatText(int percent) => percent > 0 ? string.Format(CultureInfo.InvariantCulture, "+{0}%", percent) : "";

    public void UpdateDetail()
    {
        // Every button starts hidden, so nothing from the previous selection, such as "Max" or
        // "Buy", survives; the branches below turn on only what applies.
        foreach (var child in Owner.Find("Buttons")?.Children ?? []) child.SetActive(false);
        Show("LimitLabel", false);
        if (_character == null)
        {
            Show("NoSkin", true);
            Show("CharacterInfo", false);
            return;
        }
        Show("CharacterInfo", true);
        Show("NoSkin", false);
        Show("Buttons/LvUp", false);
        Show("CharacterInfo/Name/EnchantInfo", false);

        var skin = SkinRow;
        var skins = Global.Instance._skinManager;
        var bought = skins.IsBought(SkinId);
        // A skin without a record counts as level 0, which hides the level label and gives the
        // base bonus only.
        var level = skins.GetSkin(_character._designId, SkinId)?._lv ?? 0;
        var name = Owner.Find("CharacterInfo/Name")?.Get<UILabel>();
        name?.SetPlainText(skin != null ? TableManager.String(skin._name) : "");
        var levelLabel = Owner.Find("CharacterInfo/Name/EnchantInfo")?.Get<UILabel>();
        if (level > 0 && levelLabel != null)
        {
            levelLabel.SetPlainText(level.ToString(CultureInfo.InvariantCulture));
            levelLabel.Owner.SetActive(true);
        }
        var anchor = Owner.Find("CharacterInfo/Figure");
        if (anchor != null && skin != null)
        {
            // The figure is placed relative to the level label when that is showing, otherwise to
            // the name.
            Widget? relative = level > 0 && levelLabel != null ? levelLabel : name;
            if (relative != null && TableManager.Get<DesignCharacter>()?.GetData(skin._characterId) != null)
                ObjectSkeleton.AddSkin(anchor, skin, relative, "victory");
        }
        SetText("CharacterInfo/Info/BattleState/Attack/PlusStat", StatText(GetSkinValue(FunctionType.character_attack, skin, level)));
        SetText("CharacterInfo/Info/BattleState/AttackSpeed/PlusStat", StatText(GetSkinValue(FunctionType.character_attackSpeed, skin, level)));
        // Created once and reused by later redraws. It has to exist before UpdateConsume fills it
        // in the branch below.
        _checkConsume ??= CheckConsume.AddOn(Owner.Find("Buttons/LvUp/Resource/Grid"), null);

        if (bought)
        {
            var hero = Global.Instance._inventory._char.FindCharacter(_character._designId);
            // A bought skin whose hero is not owned still shows "Equip"; pressing it gets the
            // NotOwnedTextId message in Message.
            Show(hero != null && hero._skinId == SkinId ? "Buttons/Unequip" : "Buttons/Equip", true);
            Show("Buttons/LvUp", true);
            // Asks for the next level's cost and must follow the line showing "LvUp", since
            // UpdateConsume hides that button again at the top. With 5 as the last level, a level
            // 5 skin asks for 6, finds no row and shows "Max".
            UpdateConsume(level + 1);
            return;
        }
        var now = Util.GetCurrentTime();
        var shop = skin != null && skin._shopId > 0 ? TableManager.Get<DesignShop>()?.GetData(skin._shopId) : null;
        // A skin not yet bought is offered only while it is active and its shop product is of buy
        // type Item. Anything else falls through to "LimitLabel".
        if (skin != null && shop != null && skin.IsActive(now) && shop.GetBuyType() == DesignShop.Data.BuyType.Item)
        {
            // The component belongs to one product, so the previous one is removed before the new
            // one is set up; Buy acts on whichever is held here.
            if (_buyComp != null) Component.Destroy(_buyComp);
            _buyComp = Owner.Add<BuyComponent>();
            _buyComp.Init(shop);
            Show("Buttons/Buy", true);
            var pay = TableManager.Get<DesignItem>()?.GetData(shop._sellType);
            if (pay != null) ResManager.SetAtlas(Owner.Find("Buttons/Buy/Icon")?.Get<UISprite>(), pay._roundSprite.IsActive ? pay._roundSprite : pay._sprite);
            SetText("Buttons/Buy/Price", shop._price.ToString("N0", CultureInfo.InvariantCulture));
            return;
        }
        Show("LimitLabel", true);
    }

    /// <summary>The cost of reaching a skin level, or "Max" when there is no such level.</summary>
    public void UpdateConsume(int level)
    {
        var row = SkinRow is { } skin ? TableManager.Get<DesignSkinLevelup>()?.GetLevelData(skin._levelupType, level) : null;
        if (row != null)
        {
            _checkConsume?.Owner.SetActive(true);
            // The cost loaded here is the one LevelUp checks later through GetResult.
            _checkConsume?.Init(GrowthPrice.Sum(row._needItemType, row._needItemValue.Select(v => (long)v).ToList()));
            return;
        }
        _checkConsume?.Owner.SetActive(false);
        Show("Buttons/LvUp", false);
        Show("Buttons/Max", true);
    }

    public void Buy() => _buyComp?.Select();

    /// <summary>
    /// Either answer closes the box, but only the button named "Yes" buys.
    /// </summary>
    public void AskBuy(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes") Buy();
        MsgBox.Instance.Close(box);
    }

    /// <summary>
    /// Presses are told apart by the scene object's name, so renaming a button in the layout
    /// disconnects it; unknown names do nothing.
    /// </summary>
    public override void Message(SceneObject button)
    {
        var heroes = Global.Instance._inventory._char;
        switch (button.Name)
        {
            case "Close":
                PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
                break;
            case "Buy":
                if (_character == null) return;
                // Buying a skin for a hero the player lacks asks for confirmation first; AskBuy
                // takes the answer.
                if (heroes.FindCharacter(_character._designId) != null) Buy();
                else MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, AskBuyTextId, AskBuy);
                break;
            case "Equip":
                if (_character == null) return;
                if (heroes.FindCharacter(_character._designId) is not { } owner)
                {
                    InstanceMsg.Instance.AddMsg(NotOwnedTextId, InstanceMsg.Position.Top, 1f);
                    return;
                }
                if (SkinRow is not { } row || !row.IsEquipValidation(owner._designId)) return;
                ChangeSkin(owner, SkinId, button);
                break;
            case "Unequip":
                // Skin id 0 in the request stands for wearing no skin.
                if (_character != null && heroes.FindCharacter(_character._designId) is { } wearer) ChangeSkin(wearer, 0, button);
                break;
            case "LvUp":
                LevelUp(button);
                break;
        }
    }

    private static void ChangeSkin(Character hero, int skinId, SceneObject button)
    {
        var call = WebConnector.Instance.Add<WWWChangeSkin>();
        var req = call.GetReq<ChangeSkinReq>();
        // The request names the owned hero by its _idx, not by the design id used to find it.
        req._charIdx = hero._idx;
        req._skinId = skinId;
        call.Req(button.Get<UIButton>());
    }

    private void LevelUp(SceneObject button)
    {
        if (_character == null || SkinRow is not { } skin) return;
        // The level is read again at the press, and the request goes out only if the next level
        // exists and the cost check returns Complete. A missing cost component also stops it.
        var next = (Global.Instance._skinManager.GetSkin(_character._designId, SkinId)?._lv ?? 0) + 1;
        if (TableManager.Get<DesignSkinLevelup>()?.GetLevelData(skin._levelupType, next) == null) return;
        if (_checkConsume?.GetResult(true) != CheckConsume.ConsumeResult.Complete) return;
        var call = WebConnector.Instance.Add<WWWLevelUpSkin>();
        call.GetReq<LevelUpSkinReq>().designSkinID = SkinId;
        call.Req(button.Get<UIButton>());
    }

    public const string EquipFxName = "Prefab_Fx_CharacterSkinEquipFx";
    public const string EnchantFxName = "Prefab_FX_Levelup_1";
    public const string EquipFxClip = "Ani_FxLevelUpEffect";

    public void ShowEquipFx()
    {
        // Counts calls, so it rises even when the effect cannot be created.
        EquipFxShown++;
        // Without a callback the sequencer removes the effect at the clip's end.
        if (Effect("FxData/", EquipFxName) is { } fx) AnimationSequence.Add(fx).PlaySequence(EquipFxClip);
    }

    public void ShowEnchantFx()
    {
        EnchantFxShown++;
        Effect("FxData/UIFX/", EnchantFxName);
    }

    /// <summary>The effect under "EquipFx", drawn just above the hero's name; an earlier one of the same kind gives way.</summary>
    private SceneObject? Effect(string folder, string name)
    {
        if (_equipFx == null || Templates.Find(folder, name) == null) return null;
        // Copied to a list first because destroying a child can change the collection being
        // walked. The match relies on the name assigned to each new effect below.
        foreach (var old in _equipFx.Children.Where(c => c.Name == name).ToList()) SceneObject.Destroy(old);
        var fx = Templates.Instantiate(folder, name, _equipFx);
        fx.Name = name;
        TargetRenderQChanger.BuildTargetRenderQ(fx, Owner.Find("CharacterInfo/Name")?.Get<UILabel>(), 1);
        return fx;
    }

    private void Show(string path, bool on) => Owner.Find(path)?.SetActive(on);

    private void SetText(string path, string text) => Owner.Find(path)?.Get<UILabel>()?.SetPlainText(text);
}
