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
public sealed class AnimationSequence : Component
{
    public delegate void AnimationSequenceDelegate(SceneObject obj);

    public AnimationSequenceDelegate? _animationSequenceCallback;
    public ClipAnimation? _animation;
    public List<string> _animationList = new();
    public float _delayTime;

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
        _animationSequenceCallback = callback;
        _animationList = [clip.Name];
        Play();
    }

    public void PlaySequence(string name) => PlaySequence(name, null);

    public void PlaySequence(string name, AnimationSequenceDelegate? callback)
    {
        _animationSequenceCallback = callback;
        _animationList = [name];
        Play();
    }

    public void PlaySequence(IEnumerable<string> names) => PlaySequence(names, null);

    public void PlaySequence(IEnumerable<string> names, AnimationSequenceDelegate? callback)
    {
        _animationSequenceCallback = callback;
        _animationList = names.ToList();
        Play();
    }

    public void PlaySequence(string name, float delay) => PlaySequence(name, delay, null);

    public void PlaySequence(string name, float delay, AnimationSequenceDelegate? callback) => PlaySequence([name], delay, callback);

    public void PlaySequence(IEnumerable<string> names, float delay) => PlaySequence(names, delay, null);

    public void PlaySequence(IEnumerable<string> names, float delay, AnimationSequenceDelegate? callback)
    {
        _delayTime = delay;
        if (delay <= 0)
        {
            PlaySequence(names, callback);
            return;
        }
        _animationSequenceCallback = callback;
        _animationList = names.ToList();
    }

    public void Play()
    {
        if (_animation == null || _animationList.Count == 0)
        {
            var cb = _animationSequenceCallback;
            _animationSequenceCallback = null;
            if (cb != null) CallBackNextFrame(cb);
            else DestroySelf();
            return;
        }
        if (!Owner.ActiveInHierarchy) Owner.SetActive(true);
        StartRoutine(PlayAll());
    }

    public void DestroySelf() => Destroy(this);

    protected override void Update()
    {
        if (_delayTime <= 0) return;
        _delayTime -= Time.DeltaTime;
        // At or below zero: a delay that lands exactly on zero starts too.
        if (_delayTime > 0) return;
        _delayTime = 0;
        Play();
    }

    private void CallBackNextFrame(AnimationSequenceDelegate callback) => StartRoutine(CallBackLater(callback));

    private IEnumerator CallBackLater(AnimationSequenceDelegate callback)
    {
        yield return null;
        callback(Owner);
        DestroySelf();
    }

    private IEnumerator PlayAll()
    {
        foreach (var name in _animationList.ToList())
        {
            yield return StartRoutine(WaitAnimation(name));
        }
        var cb = _animationSequenceCallback;
        if (cb != null)
        {
            _animationSequenceCallback = null;
            try { cb(Owner); }
            finally { DestroySelf(); }
            yield break;
        }
        var last = _animation![_animationList[^1]];
        if (last != null && last.WrapMode is WrapMode.Loop or WrapMode.PingPong) DestroySelf();
        else SceneObject.Destroy(Owner);
    }

    private IEnumerator WaitAnimation(string name)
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
