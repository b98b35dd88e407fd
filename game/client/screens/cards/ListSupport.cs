using System.Globalization;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Screens.Cards;

/// <summary>What the card lists share: their clipping depth under an enclosing panel and the reset after a refilter.</summary>
internal static class ListSupport
{
    /// <summary>Lifts every clipping panel under <paramref name="under"/> by the depth of the clipping panel that encloses <paramref name="list"/>.</summary>
    public static void AdjustDepth(SceneObject list, SceneObject under)
    {
        var parent = list.Parent;
        UIPanel? enclosing = null;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p.Get<UIPanel>() is { } panel && panel.Clipping != UIClipping.None)
            {
                enclosing = panel;
                break;
            }
        }
        if (enclosing == null) return;
        foreach (var panel in under.GetAllInChildren<UIPanel>(true))
            if (panel.Clipping != UIClipping.None) panel.Depth += enclosing.Depth;
    }

    /// <summary>After a refilter the rows start again from the top.</summary>
    public static void ClearRows(UIScrollView? view)
    {
        if (view == null || view.Owner.ChildCount == 0) return;
        var content = view.Owner.GetChild(0);
        Util.RemoveChild(content);
        view.ResetPosition();
    }

    /// <summary>The row count of <paramref name="count"/> entries at <paramref name="perRow"/> a row.</summary>
    public static int Rows(int count, int perRow) => perRow <= 0 ? 0 : count / perRow + (count % perRow > 0 ? 1 : 0);

    /// <summary>
    /// The hidden row a list copies as it scrolls: as many cards as its grid holds a line
    /// (<paramref name="perRow"/> where the grid says nothing), laid out, each tap going to <paramref name="select"/>.
    /// </summary>
    public static SceneObject? MakeRowTemplate(SceneObject owner, ref int perRow, Action<SceneObject> addCard, Action<SceneObject> select)
    {
        var row = owner.Find("Prefab_Row");
        if (row == null) return null;
        row.SetActive(false);
        var grid = row.Get<UIGrid>();
        if (grid is { MaxPerLine: > 0 }) perRow = grid.MaxPerLine;
        for (var i = 0; i < perRow; i++) addCard(row);
        grid?.Reposition();
        UIButton.BindAll(row, select);
        return row;
    }

    /// <summary>
    /// Names a scrolled-in row and its cards by their place in the list; each card shows its entry
    /// through <paramref name="fill"/>, and the places past the last entry stand empty.
    /// </summary>
    public static void FillRow<TCard, TEntry>(SceneObject row, int realIndex, int perRow, List<TEntry> entries, Action<TCard, TEntry> fill)
        where TCard : BaseCard where TEntry : BaseObject
    {
        var index = Math.Abs(realIndex);
        row.Name = index.ToString(CultureInfo.InvariantCulture);
        row.SetActive(true);
        var cards = row.GetAllInChildren<TCard>(true);
        for (var i = 0; i < cards.Count && i < perRow; i++)
        {
            var card = cards[i];
            var flat = index * perRow + i;
            card.Owner.Name = flat.ToString(CultureInfo.InvariantCulture);
            if (flat >= entries.Count) card.SetCard(null);
            else fill(card, entries[flat]);
        }
    }

    public static SceneObject? Instantiate(SceneObject? parent, string folder, string name)
    {
        if (parent == null) return null;
        var obj = ResManager.GetObject_Inst(folder, name, parent);
        if (obj == null) Log.Error($"the list template {folder}{name} is missing");
        else obj.Layer = parent.Layer;
        return obj;
    }
}
