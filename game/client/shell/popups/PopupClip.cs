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
}

/// <summary>
/// Plays one named clip of the object's clip animation and calls back when it has ended; a name
/// the animation does not hold ends on the next frame.
/// </summary>
public sealed class PopupClipPlayer : Component
{
    private string? _playing;
    private bool _endNextFrame;
    private Action? _onEnd;

    public ClipAnimation Animation
    {
        get
        {
            var a = Owner.Get<ClipAnimation>();
            if (a != null) return a;
            a = Owner.Add<ClipAnimation>();
            a.PlayAutomatically = false;
            return a;
        }
    }

    public bool IsPlaying => _playing != null || _endNextFrame;

    public bool Has(string name) => Animation[name] != null;

    public void AddClip(UIClip clip, string name) => Animation.AddClip(clip, name);

    /// <summary>Plays a clip from its start; <paramref name="onEnd"/> runs once when it ends.</summary>
    public void Play(string name, Action? onEnd)
    {
        _onEnd = onEnd;
        if (Animation.Play(name))
        {
            _playing = name;
            _endNextFrame = false;
        }
        else
        {
            _playing = null;
            _endNextFrame = true;
        }
    }

    protected override void LateUpdate()
    {
        if (_endNextFrame)
        {
            _endNextFrame = false;
            Finish();
            return;
        }
        if (_playing == null || Animation.IsPlayingClip(_playing)) return;
        _playing = null;
        Finish();
    }

    private void Finish()
    {
        var cb = _onEnd;
        _onEnd = null;
        cb?.Invoke();
    }
}
