using Engine.UI;

namespace Game.Client.Popups;

/// <summary>Panels added to a popup after it opened are lifted by its depth, as those of its template were, so they draw over its body.</summary>
public static class PopupDepth
{
    public static void Lift(SceneObject popup, SceneObject? added)
    {
        if (added == null || popup.Get<UIPanel>() is not { } root) return;
        foreach (var panel in added.GetAllInChildren<UIPanel>(true))
            if (!ReferenceEquals(panel, root)) panel.Depth += root.Depth;
    }
}
