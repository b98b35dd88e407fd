using Engine.Core;
using Game.Client.Widgets;

namespace Game.Client.Shell.Popups;

/// <summary>
/// A celebration popup: its one clip plays on the popup once the open motion has handed the
/// popup's clips over (at once for a popup opened without one), then its end runs.
/// </summary>
public abstract class FxPopup : PopupBase
{
    private bool _opened, _pending, _default;
    private string _clip = "";
    private AnimationSequence.AnimationSequenceDelegate? _end;

    /// <summary>The clip that played (or waits for the open motion).</summary>
    public string Clip => _clip;

    public override void PopupOpenCall()
    {
        _opened = true;
        if (_pending) BeginClip();
    }

    /// <summary>Plays the clip; <paramref name="end"/> runs at its end (a clip without an end keeps the popup).</summary>
    protected void PlayClip(string clip, AnimationSequence.AnimationSequenceDelegate? end)
    {
        (_clip, _end, _default, _pending) = (clip, end ?? (_ => { }), false, true);
        if (_opened) BeginClip();
    }

    /// <summary>Plays the popup's default clip of its layout.</summary>
    protected void PlayDefaultClip(AnimationSequence.AnimationSequenceDelegate end)
    {
        (_end, _default, _pending) = (end, true, true);
        if (_opened) BeginClip();
    }

    private void BeginClip()
    {
        _pending = false;
        if (_default) AnimationSequence.AddAuto(Owner, _end);
        else AnimationSequence.Add(Owner).PlaySequence(_clip, _end);
    }

    protected void CloseSelf(PopupManager.PopupAnimation animation) => PopupManager.Instance.Close(Owner, animation);
}
