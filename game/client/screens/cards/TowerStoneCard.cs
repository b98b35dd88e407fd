/*
 * Shows a tower stone on a card, with background and picture from its item row, and its count
 * unless the card sits in an equipment slot. Add makes the card, sets the slot flag and hands the
 * item to SetCard. InitData looks up the two design rows, and UpdateInfo paints from the item row,
 * so the lookup has to come first.
 */
using Engine.UI;
using System.Globalization;

namespace Game.Client.Screens.Cards;

/// <summary>The card of a tower stone; one in an equipment slot shows no count.</summary>
public sealed class TowerStoneCard : BaseCard
{
    public const string TemplateName = "Prefab_ItemTowerStoneCard";

    public DesignItem.Data? _designItem;
    public DesignTowerStone.Data? _designTowerStone;
    public bool _isEquip;

    public static TowerStoneCard? Add(SceneObject? parent, bool isEquip, Item? data)
    {
        var card = Instantiate<TowerStoneCard>(parent, TemplateName);
        if (card == null) return null;
        // Set before SetCard, so that any painting done there already knows whether to hide the
        // count.
        card._isEquip = isEquip;
        card.SetCard(data);
        return card;
    }

    public static void Remove(SceneObject? parent)
    {
        if (parent == null) return;
        foreach (var card in parent.GetAllInChildren<TowerStoneCard>(true))
            if (card.Owner != parent) SceneObject.Destroy(card.Owner);
    }

    public override void InitData()
    {
        // Clearing both rows keeps the getters from handing out the previous stone. The check also
        // guards the _data reads below.
        if (!GetState())
        {
            _designItem = null;
            _designTowerStone = null;
            return;
        }
        _designItem = TableManager.Get<DesignItem>()?.FindData(_data!._designId);
        _designTowerStone = TableManager.Get<DesignTowerStone>()?.FindDataFromItemId(_data!._designId);
    }

    public override void UpdateInfo()
    {
        if (!ShowFace()) return;
        ItemCard.SetBackground(Sprite("On/Background"), _designItem);
        if (_designItem != null) ResManager.SetAtlas(Sprite("On/Image"), _designItem._sprite);
        var count = Owner.Find("On/Count");
        if (_isEquip)
        {
            count?.SetActive(false);
            return;
        }
        // A count of 0 hides the label; a positive one is written with grouping, so 1234 reads
        // 1,234.
        count?.SetActive(_data!._count != 0);
        if (_data!._count > 0) count?.Get<UILabel>()?.SetPlainText(_data._count.ToString("N0", CultureInfo.InvariantCulture));
    }

    public void Select(bool on) => Show("On/Select", on);
    public void Equip(bool on) => Show("On/Equip", on);
    public void NotHave(bool on) => Show("On/NotHave", on);
    /// <summary>
    /// Changes the flag alone; the count label follows at the next UpdateInfo.
    /// </summary>
    public void SetEquip(bool isEquip) => _isEquip = isEquip;
    public DesignItem.Data? GetDesignItem() => _designItem;
    public DesignTowerStone.Data? GetDesignTowerStone() => _designTowerStone;
    public UISprite? GetRenderTarget() => GetState() ? Sprite("On/Image") : _off?.Get<UISprite>();

    /// <summary>
    /// Answers true whatever the base method returns.
    /// </summary>
    public override bool LongTouch()
    {
        base.LongTouch();
        return true;
    }
}
