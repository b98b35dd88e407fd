using System.Numerics;
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Cards;

/// <summary>One category of a shop: its title with the end countdown, a background sized to it and its cards.</summary>
public class ShopForm : Component
{
    public const string Folder = "Prefab/Object/Shop/";

    public DesignShopCategory.Data? _data;
    public UISprite? _sprite;

    public virtual void init(DesignShopCategory.Data data)
    {
        _data = data;
        DownloadBackgroundImg();
        init();
        UpdateUI();
    }

    public virtual void init() { }

    public virtual void SetTitle()
    {
        if (_data == null) return;
        Owner.Find("Title/Label")?.Get<UILabel>()?.SetPlainText(TableManager.String(_data._subName));
        var time = Owner.Find("Title/TimeLabel");
        var ends = _data._endDate != DateTime.MaxValue;
        time?.SetActive(ends);
        if (ends) time?.Get<UILabel>()?.SetPlainText(UpdateTimeLabel.GetString(UpdateTimeLabel.eType.Remain, _data._endDate - Util.GetCurrentTime()));
    }

    public virtual void DownloadBackgroundImg() => _sprite = Owner.Find("Background")?.Get<UISprite>();

    public virtual void UpdateUI()
    {
        SetTitle();
        SetBackgroundSize();
    }

    /// <summary>The background wraps the title and the grid.</summary>
    public virtual void SetBackgroundSize()
    {
        if (_sprite == null) return;
        _sprite.Height = 10;
        var size = GetSize();
        _sprite.Height = Math.Max(10, (int)size.Y);
    }

    /// <summary>
    /// A shop's product list anew: the forms of <paramref name="rows"/>, each made by
    /// <paramref name="make"/> and set to its category, stacked downwards from <paramref name="top"/>.
    /// </summary>
    public static void Stack(UIScrollView? view, IEnumerable<DesignShopCategory.Data> rows, float top, List<ShopForm> forms, Func<SceneObject, ShopForm> make)
    {
        var list = view?.Owner;
        forms.Clear();
        if (list == null) return;
        foreach (var child in list.Children.ToList()) SceneObject.Destroy(child);
        var offset = 0f;
        foreach (var row in rows)
        {
            var form = make(list);
            form.init(row);
            forms.Add(form);
            form.Owner.LocalPosition += new Vector3(0, top - offset, 0);
            offset += form.GetSize().Y;
        }
        view!.ResetPosition();
    }

    /// <summary>The size of every widget under the form, relative to it.</summary>
    public Vector2 GetSize()
    {
        var (min, max) = UIMotion.CalculateRelativeWidgetBounds(Owner, Owner);
        return new Vector2(max.X - min.X, max.Y - min.Y);
    }

    protected override void OnDestroy()
    {
        var sprites = Owner.GetAllInChildren<UISprite>(true);
        foreach (var s in sprites) s.SpriteName = "";
        Log.Normal("shopForm Destroy down refCount: " + sprites.Count.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>A category with a title and a grid of cards.</summary>
public class ShopFormNormal : ShopForm
{
    public const string TemplateName = "Prefab_Shop_Item_Normal";

    public UIGrid? _grid;
    public readonly List<ShopCard> _list = new();

    public static Template GetPrefab() => Templates.Load(Folder, TemplateName);

    public override void init()
    {
        _grid = Owner.Find("Grid")?.Get<UIGrid>();
        _list.Clear();
        if (_grid == null || _data == null) return;
        foreach (var child in _grid.Owner.Children.ToList()) SceneObject.Destroy(child);
        var shop = TableManager.Get<DesignShop>();
        foreach (var text in _data.GetShopIdList())
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || shop?.GetData(id) is not { } product) continue;
            var card = Templates.Instantiate(ShopCard.Folder, ShopCard.TemplateName, _grid.Owner).Add<ShopCard>();
            card.Init(product, null);
            _list.Add(card);
        }
        _grid.Reposition();
    }

    public override void UpdateUI()
    {
        foreach (var card in _list) card.UpdateUI();
        base.UpdateUI();
    }
}

/// <summary>A one-time category of the popup shop: cards without a title.</summary>
public sealed class ShopFormOnceNormal : ShopFormNormal
{
    public new const string TemplateName = "Prefab_Shop_Item_Normal_Once";

    public new static Template GetPrefab() => Templates.Load(Folder, TemplateName);

    public override void SetTitle() { }
}
