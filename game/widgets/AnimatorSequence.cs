/*
 * Steps through named animator states with coroutines on the component itself. The PlaySequence
 * overloads store the names and callback, then either go straight to Play or leave a countdown
 * that Update finishes by calling Play. Play starts PlayAll, which waits for one WaitAnimation per
 * name before it ends the sequence. An instance serves one sequence, since finishing destroys the
 * component or its whole object; Add supplies a fresh one for the next.
 */
using System.Collections;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// The twin of <see cref="AnimationSequence"/> for objects driven by a state animator: plays named
/// states of layer 0 one after another, then calls back or, without a callback, removes itself
/// (looping last state) or the object. A sequence that cannot play calls its callback next frame.
/// </summary>
public sealed class AnimatorSequence : Component
{
    public delegate void AnimatorSequenceDelegate(SceneObject obj);

    public AnimatorSequenceDelegate? _animatorSequenceCallback;
    public Animator? _animator;
    public List<string> _animationList = new();
    public float _delayTime;

    public static AnimatorSequence Add(SceneObject obj)
    {
        // The copy lets the loop destroy components without disturbing the enumeration it came
        // from.
        foreach (var old in obj.GetAll<AnimatorSequence>().ToList()) Destroy(old);
        var seq = obj.Add<AnimatorSequence>();
        seq._animator = obj.Get<Animator>();
        return seq;
    }

    protected override void Awake() => _animator ??= Owner.Get<Animator>();

    public void PlaySequence(string name) => PlaySequence(name, null);
    public void PlaySequence(string name, AnimatorSequenceDelegate? callback) => PlaySequence([name], callback);
    public void PlaySequence(IEnumerable<string> names) => PlaySequence(names, null);

    public void PlaySequence(IEnumerable<string> names, AnimatorSequenceDelegate? callback)
    {
        _animatorSequenceCallback = callback;
        _animationList = names.ToList();
        Play();
    }

    public void PlaySequence(string name, float delay) => PlaySequence([name], delay, null);
    public void PlaySequence(string name, float delay, AnimatorSequenceDelegate? callback) => PlaySequence([name], delay, callback);
    public void PlaySequence(IEnumerable<string> names, float delay) => PlaySequence(names, delay, null);

    public void PlaySequence(IEnumerable<string> names, float delay, AnimatorSequenceDelegate? callback)
    {
        _delayTime = delay;
        if (delay <= 0)
        {
            PlaySequence(names, callback);
            return;
        }
        // With a positive delay nothing plays yet; these fields wait for Update to call Play.
        _animatorSequenceCallback = callback;
        _animationList = names.ToList();
    }

    public void Play()
    {
        if (_animator == null || _animationList.Count == 0)
        {
            var cb = _animatorSequenceCallback;
            // Cleared first, so the callback is handed over only once.
            _animatorSequenceCallback = null;
            if (cb != null) StartRoutine(CallBackLater(cb));
            else DestroySelf();
            return;
        }
        if (!Owner.ActiveInHierarchy) Owner.SetActive(true);
        StartRoutine(PlayAll());
    }

    public void DestroySelf() => Destroy(this);

    protected override void Update()
    {
        // Zero means no countdown. A delay of 0.05 with frames of 0.02 leaves 0.03, 0.01, then
        // -0.01, so Play runs in the third frame.
        if (_delayTime <= 0) return;
        _delayTime -= Time.DeltaTime;
        if (_delayTime > 0) return;
        _delayTime = 0;
        Play();
    }

    private IEnumerator CallBackLater(AnimatorSequenceDelegate callback)
    {
        yield return null;
        callback(Owner);
        DestroySelf();
    }

    private IEnumerator PlayAll()
    {
        // Walks a copy, so changing the public list during playback does not affect the running
        // sequence.
        foreach (var name in _animationList.ToList()) yield return StartRoutine(WaitAnimation(name));
        var cb = _animatorSequenceCallback;
        if (cb != null)
        {
            _animatorSequenceCallback = null;
            // The component goes even when the callback throws; a follow-up sequence therefore
            // needs a new component from Add.
            try { cb(Owner); }
            finally { DestroySelf(); }
            yield break;
        }
        // Asks the state layer 0 is in now, not the last name in the list, which may have been
        // skipped as missing.
        if (_animator!.GetCurrentAnimatorStateInfo(0).Loop) DestroySelf();
        else SceneObject.Destroy(Owner);
    }

    private IEnumerator WaitAnimation(string name)
    {
        var animator = _animator!;
        // A state the animator lacks leaves it where it is: the step then ends at once.
        if (!animator.HasState(name)) yield break;
        // Starts from the beginning; the step ends when normalised time reaches 1, even for a
        // looping state.
        animator.Play(name, 0, 0f);
        yield return new WaitForEndOfFrame();
        while (animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f) yield return new WaitForEndOfFrame();
    }
}
