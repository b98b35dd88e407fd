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

    public static SceneObject? Instantiate(SceneObject? parent, string folder, string name)
    {
        if (parent == null) return null;
        var obj = ResManager.GetObject_Inst(folder, name, parent);
        if (obj == null) Log.Error($"the list template {folder}{name} is missing");
        else obj.Layer = parent.Layer;
        return obj;
    }
}
