using System.Globalization;
using Engine.UI;

namespace Game.Client.Screens.Cards;

/// <summary>
/// The card of an item or currency: its picture on its background, its count, and the marks a
/// list or popup sets (new, sold out, selected, sell marks ...). A tap and a long press open the
/// item's information unless the card is touch-locked; a long-press callback takes the press's place.
/// </summary>
public class ItemCard : BaseCard, ICostCard
{
    public const string TemplateName = "Prefab_ItemCard";
    public const string InfoFolder = "Prefab/Card/Info/";
    public const string InfoName = "Prefab_ItemCardNormal";

    public static readonly Color Red = Color.FromHex("#E5626A");
    public static readonly Color Blind = new(125 / 255f, 125 / 255f, 125 / 255f);

    public DesignItem.Data? _designItem;
    public SceneObject? _addInfo;
    public bool _isTouchLock;
    public bool _isCondition;

    public Item? GetItem() => _data as Item;

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _addInfo = map.Map(_addInfo);
    }

    // ---- creation ---------------------------------------------------------------------------

    /// <summary>A card of the item under the parent; none for no parent. <paramref name="baseTouch"/> lets a tap reach <see cref="Touch"/>.</summary>
    public static ItemCard? Add(SceneObject? parent, Item? data, bool baseTouch, bool isCondtion)
    {
        var card = Instantiate<ItemCard>(parent, TemplateName);
        if (card == null) return null;
        if (baseTouch) card.InitBaseTouch();
        card._isCondition = isCondtion;
        card.SetCard(data);
        return card;
    }

    /// <summary>A card of a fresh item of that design id; none when no item row has it.</summary>
    public static ItemCard? Add(SceneObject? parent, int itemId)
    {
        var item = TableManager.Get<DesignItem>()?.FindData(itemId)?.MakeItem();
        return item == null ? null : Add(parent, item, true, false);
    }

    /// <summary>Destroys every item card under the parent, inactive ones too.</summary>
    public static void Remove(SceneObject? parent)
    {
        if (parent == null) return;
        foreach (var card in parent.GetAllInChildren<ItemCard>(true))
            if (card.Owner != parent) SceneObject.Destroy(card.Owner);
    }

    // ---- fill -------------------------------------------------------------------------------

    public override void InitData()
    {
        _designItem = GetState() ? GetItem()?.GetDesignItem() ?? TableManager.Get<DesignItem>()?.FindData(_data!._designId) : null;
    }

    public override void UpdateInfo()
    {
        if (!ShowFace()) return;
        var row = _designItem;
        SetBackground(Sprite("On/Background"), row);
        if (row != null) ResManager.SetAtlas(Sprite("On/Image"), row._sprite);
        Show("On/Skin", row?._useFunctionType == DesignItem.Data.UseFunctionType.Skin);
        var hasMark = !string.IsNullOrEmpty(row?._mark._image);
        Show("On/Mark", hasMark);
        if (hasMark) ResManager.SetAtlas(Sprite("On/Mark/Icon"), row!._mark);
        if (_addInfo == null && _on != null)
        {
            _addInfo = ResManager.GetObject_Inst(InfoFolder, InfoName, _on);
            if (_addInfo == null) Log.Error($"the count overlay {InfoFolder}{InfoName} is missing");
        }
        var count = _data!._count;
        var label = CountLabel();
        label?.Owner.SetActive(count != 0);
        if (label != null && count > 0)
        {
            label.Color = Color.White;
            label.Text = CountText(count);
        }
        SetName();
    }

    /// <summary>The count as the card writes it: pieces of a hero not yet owned show owned / needed, red while short.</summary>
    public string CountText(long count)
    {
        var row = _designItem;
        if (_isCondition && row is { _useFunctionType: DesignItem.Data.UseFunctionType.Character_Summon }
            && Global.Instance._inventory._char.FindCharacter(row._useFunctionValue) == null)
        {
            var text = string.Format(CultureInfo.InvariantCulture, "{0:N0}/{1:N0}", count, row._useFunctionCondition);
            return count < row._useFunctionCondition ? "[FF0000]" + text + "[-]" : text;
        }
        return count.ToString("N0", CultureInfo.InvariantCulture);
    }

    internal static void SetBackground(UISprite? sprite, DesignItem.Data? row)
    {
        if (sprite == null) return;
        if (row != null && !string.IsNullOrEmpty(row._background._image)) ResManager.SetAtlas(sprite, row._background);
        else
        {
            ResManager.SetAtlas(sprite, CommonFolder, CommonAtlas);
            sprite.SpriteName = CommonBackground;
        }
    }

    /// <summary>Called last in every fill; cards that add a name line fill it here.</summary>
    public virtual void SetName() { }

    public UILabel? CountLabel() => _addInfo?.Find("Count")?.Get<UILabel>();

    public void SetCount(long a, long b)
    {
        if (CountLabel() is not { } label) return;
        label.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a, b);
        label.Color = a < b ? Red : Color.White;
    }

    public void SetCount(long a)
    {
        if (CountLabel() is not { } label) return;
        label.Text = a.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>The cost form: currencies show what is needed, other items owned / needed; red while the inventory is short.</summary>
    public void NeedCount()
    {
        if (!GetState() || CountLabel() is not { } label) return;
        var need = _data!._count;
        var owned = Global.Instance._inventory.GetCount(_data._designId);
        label.Text = _designItem?._type == DesignItem.Data.Type.Currency
            ? need.ToString("N0", CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, "{0} / {1}", owned, need);
        label.Color = owned < need ? Red : Color.White;
        label.Owner.SetActive(true);
    }

    /// <summary>The sell marks: the whole count chosen shows "Check", a part shows "PartSell" with the part.</summary>
    public void SellInfo(bool isSell, long count)
    {
        if (!GetState()) return;
        Show("On/Check", false);
        Show("On/PartSell", false);
        if (!isSell) return;
        if (count == _data!._count) Show("On/Check", true);
        else
        {
            Show("On/PartSell", true);
            Label("On/PartSell/Label")?.SetPlainText(string.Format(CultureInfo.InvariantCulture, "- {0:N0}", count));
        }
    }

    /// <summary>A random box's picture on the filled face, whatever the card holds.</summary>
    public void SetRandomBox(EventRandomBox.Data box)
    {
        _on ??= Owner.Find("On");
        _on?.SetActive(true);
        Owner.Find("Off")?.SetActive(false);
        Owner.Name = box._idx.ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(box._boxFolder)) return;
        var image = Sprite("On/Image");
        ResManager.SetAtlas(image, box._boxFolder, box._boxAtlas);
        if (image != null) image.SpriteName = box._boxImage;
    }

    // ---- marks ------------------------------------------------------------------------------

    private void Mark(string name, bool on)
    {
        if (GetState()) Show("On/" + name, on);
    }

    public void New() => Mark("New", _data?._isNew ?? false);
    public void Prohibition(bool on) => Mark("Prohibition", on);
    public bool IsProhibition() => !GetState() || (Owner.Find("On/Prohibition")?.ActiveInHierarchy ?? false);
    public void Hidden(bool on) => Mark("Hidden", on);
    public void SoldOut(bool on) => Mark("SoldOut", on);
    public bool IsSoldOut() => GetState() && (Owner.Find("On/SoldOut")?.ActiveInHierarchy ?? false);
    public void Check(bool on) => Mark("Check", on);
    public bool IsCheck() => GetState() && (Owner.Find("On/Check")?.ActiveSelf ?? false);
    public void Select(bool on) => Show("On/Select", on);
    public void HighSelect(bool on) => Show("On/High_Select", on);
    public void Bonus(bool on) => Mark("Bonus", on);
    public void HotTime(bool on) => Mark("HotTime", on);
    public void Sale(bool on) => Mark("Sale", on);

    /// <summary>Turns on the one mark of the two that fits; neither is ever turned off here.</summary>
    public void EnchantCharacter(bool on)
    {
        if (GetState()) Show(on ? "On/EnchantCharacter" : "On/EnchantCharacter_Off", true);
    }

    /// <summary>An item that cannot be sold is marked so.</summary>
    public void Sell()
    {
        if (GetState()) Show("On/Prohibition", _designItem != null && _designItem._sellItemType == 0);
    }

    public void SetImageBlind(bool blind)
    {
        if (Sprite("On/Image") is { } s) s.Color = blind ? Blind : Color.White;
    }

    public void EnableTouchLock(bool on) => _isTouchLock = on;

    public DesignItem.Data? GetDesignItem() => _designItem;

    public UISprite? GetRenderTarget() => GetState() ? Sprite("On/Image") : _off?.Get<UISprite>() ?? Sprite("Off");

    // ---- presses ----------------------------------------------------------------------------

    public override void Touch()
    {
        if (!_isTouchLock) ShowInfo();
    }

    public override bool LongTouch()
    {
        if (_isTouchLock) return true;
        if (!base.LongTouch()) ShowInfo();
        return true;
    }

    private void ShowInfo()
    {
        if (!GetState() || GetItem() is not { } item) return;
        PopupManager.Instance.Show<PopupItemInfoNormal>(PopupManager.PopupAnimation.Open, true)?.InitPopupNormal(item);
    }
}
