using System.Collections;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// Plays named clips of its object's clip animation one after another, then calls back, or, without
/// a callback, removes itself (a looping last clip keeps playing) or the whole object (a one-shot
/// effect's "FxDestroy"). The game's one clip sequencer: popups, toasts, maps and effects use it.
/// A sequence that cannot play (no clip animation, no clips, no default clip) still calls its
/// callback, on the next frame, so whoever waits for it goes on.
/// </summary>
public sealed class AnimationSequence : NamedSequence<AnimationSequence.AnimationSequenceDelegate>
{
    public delegate void AnimationSequenceDelegate(SceneObject obj);

    public AnimationSequenceDelegate? _animationSequenceCallback;
    public ClipAnimation? _animation;

    protected override AnimationSequenceDelegate? Callback
    {
        get => _animationSequenceCallback;
        set => _animationSequenceCallback = value;
    }

    protected override bool HasPlayer => _animation != null;

    protected override void Call(AnimationSequenceDelegate callback, SceneObject obj) => callback(obj);

    /// <summary>Replaces any sequencer on the object with a fresh one.</summary>
    public static AnimationSequence Add(SceneObject obj)
    {
        foreach (var old in obj.GetAll<AnimationSequence>().ToList()) Destroy(old);
        var seq = obj.Add<AnimationSequence>();
        seq._animation = obj.Get<ClipAnimation>();
        return seq;
    }

    public static AnimationSequence AddAuto(SceneObject obj, AnimationSequenceDelegate? callback)
    {
        var seq = Add(obj);
        seq.PlayAuto(callback);
        return seq;
    }

    protected override void Awake() => _animation ??= Owner.Get<ClipAnimation>();

    /// <summary>Plays the default clip; with no default clip only a waiting callback runs (next frame).</summary>
    public void PlayAuto(AnimationSequenceDelegate? callback)
    {
        var clip = _animation?.Clip;
        if (clip == null)
        {
            if (callback != null) CallBackNextFrame(callback);
            return;
        }
        PlaySequence(clip.Name, callback);
    }

    protected override void EndWithoutCallback()
    {
        var last = _animation![_animationList[^1]];
        if (last != null && last.WrapMode is WrapMode.Loop or WrapMode.PingPong) DestroySelf();
        else SceneObject.Destroy(Owner);
    }

    protected override IEnumerator WaitAnimation(string name)
    {
        var animation = _animation!;
        if (animation[name] == null) yield return null;
        // A clip still missing after that frame has nothing to wait for: the step ends.
        if (!animation.Play(name)) yield break;
        yield return new WaitForEndOfFrame();
        var state = animation[name];
        while (state != null && state.Enabled && state.NormalizedTime < 1f) yield return new WaitForEndOfFrame();
    }
}
