using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Cards;

/// <summary>
/// The card of one item: its icon with the count below. This holds what a reward display needs;
/// the card family completes it (grades, frames, new and lock marks, the press that opens details).
/// </summary>
public sealed class ItemCard : Component
{
    public const int Size = 72;

    public Item? _item;
    public UISprite? _icon;
    public UILabel? _count;

    /// <summary>A card of the item under the parent, with its count when asked.</summary>
    public static ItemCard Add(SceneObject parent, Item item, bool showCount, bool isButton)
    {
        var obj = new SceneObject("ItemCard", parent) { Layer = parent.Layer };
        var card = obj.Add<ItemCard>();
        card._item = item;
        var design = item.GetDesignItem();
        card._icon = obj.Add<UISprite>();
        if (design != null)
        {
            ResManager.SetAtlas(card._icon, design._sprite._folder, design._sprite._atlas);
            card._icon.SpriteName = design._sprite._image ?? "item_" + item._designId.ToString(CultureInfo.InvariantCulture);
        }
        else card._icon.SpriteName = "item_" + item._designId.ToString(CultureInfo.InvariantCulture);
        card._icon.SetSize(Size, Size);
        card._icon.Depth = 10;
        if (showCount)
        {
            card._count = new SceneObject("Count", obj) { LocalPosition = new Vector3(0, -Size / 2f - 12, 0), Layer = parent.Layer }.Add<UILabel>();
            card._count.Text = item._count.ToString("N0", CultureInfo.InvariantCulture);
            card._count.FontSize = 18;
            card._count.Color = Color.FromHex("#F2F4F8");
            card._count.SetSize(Size + 40, 24);
            card._count.Depth = 11;
        }
        if (isButton) obj.Add<BoxCollider>();
        return card;
    }
}
