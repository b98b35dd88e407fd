using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The scene's interface root "Root", under which popups, boxes, toasts and indicators hang: the
/// current scene's own, else the one under "UI Root", else a fresh "UI Root" with its "Root"
/// (a world without scenes, as in the request engine's tests).
/// </summary>
internal static class SceneRoot
{
    public static SceneObject Get()
    {
        var scene = SceneDirector.GetCurScene();
        if (scene != null && scene._root != null && !scene._root.IsDestroying) return scene._root;
        var world = World.Current;
        var root = world.Find("UI Root/Root") ?? world.Find("Root");
        if (root != null && !root.IsDestroying) return root;
        var uiRoot = world.Find("UI Root");
        if (uiRoot == null || uiRoot.IsDestroying)
        {
            var created = UIRoot.Create("UI Root");
            created.IsHost = true;
            uiRoot = created.Owner;
        }
        return new SceneObject("Root", uiRoot) { Layer = SceneBase.UILayer };
    }
}
