using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens;

/// <summary>How a tower level shows on a tower view: the view's child for its slot count, with the level's textures.</summary>
public static class TowerView
{
    /// <summary>The child of a tower view that shows this level, or null.</summary>
    public static SceneObject? GetTowerImg(this DesignTower.Data level, SceneObject view) => view.Find(level.ViewName);

    /// <summary>
    /// Shows this level on a tower view: only the matching child stays visible and its pictures
    /// take this level's textures. A view without that child is left with every child hidden.
    /// </summary>
    public static void SetTowerImg(this DesignTower.Data level, SceneObject view)
    {
        Util.ActiveChild(view, false);
        var shown = level.GetTowerImg(view);
        if (shown == null)
        {
            Log.Warning($"DesignTower.SetTowerImg: the view {view.Name} has no child {level.ViewName}");
            return;
        }
        shown.SetActive(true);
        foreach (var tex in shown.GetAllInChildren<UITexture>(includeInactive: true))
        {
            var data = tex.Owner.Name switch
            {
                "Base" => level._base,
                "Floor_01" => level._floor1,
                "Floor_02" => level._floor2,
                "Floor_03" => level._floor3,
                "Roof" => level._roof,
                _ => null,
            };
            if (data != null) ResManager.SetTexture2D(tex, data);
        }
    }
}
