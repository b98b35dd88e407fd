using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Popups;

/// <summary>
/// The shared open and close clips of popups and boxes, from "Common/Animation/"; a clip that is
/// missing or broken stays out of the table (logged), and playing its name then ends at once.
/// </summary>
public static class PopupClips
{
    public const string Folder = "Common/Animation/";

    public static UIClip? Find(string name)
    {
        try { return UIClip.Find(Folder, name); }
        catch (ClipException e)
        {
            Log.Error($"popup clip '{Folder}{name}' is broken: {e.Message}");
            return null;
        }
    }

    /// <summary>The clip animation of a popup or box, added (not playing by itself) when it has none.</summary>
    public static ClipAnimation AnimationOf(SceneObject obj)
    {
        var a = obj.Get<ClipAnimation>();
        if (a != null) return a;
        a = obj.Add<ClipAnimation>();
        a.PlayAutomatically = false;
        return a;
    }
}
