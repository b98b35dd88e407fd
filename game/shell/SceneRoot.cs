using Engine.Core;

/// <summary>The scene's object "Root", under which boxes, popups and indicators hang.</summary>
internal static class SceneRoot
{
    public static SceneObject Get() => World.Current.Find("Root") ?? new SceneObject("Root");
}
