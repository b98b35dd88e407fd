using System.Collections;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// The twin of <see cref="AnimationSequence"/> for objects driven by a state animator: plays named
/// states of layer 0 one after another, then calls back or, without a callback, removes itself
/// (looping last state) or the object. A sequence that cannot play calls its callback next frame.
/// </summary>
public sealed class AnimatorSequence : NamedSequence<AnimatorSequence.AnimatorSequenceDelegate>
{
    public delegate void AnimatorSequenceDelegate(SceneObject obj);

    public AnimatorSequenceDelegate? _animatorSequenceCallback;
    public Animator? _animator;

    protected override AnimatorSequenceDelegate? Callback
    {
        get => _animatorSequenceCallback;
        set => _animatorSequenceCallback = value;
    }

    protected override bool HasPlayer => _animator != null;

    protected override void Call(AnimatorSequenceDelegate callback, SceneObject obj) => callback(obj);

    public static AnimatorSequence Add(SceneObject obj)
    {
        foreach (var old in obj.GetAll<AnimatorSequence>().ToList()) Destroy(old);
        var seq = obj.Add<AnimatorSequence>();
        seq._animator = obj.Get<Animator>();
        return seq;
    }

    protected override void Awake() => _animator ??= Owner.Get<Animator>();

    protected override void EndWithoutCallback()
    {
        if (_animator!.GetCurrentAnimatorStateInfo(0).Loop) DestroySelf();
        else SceneObject.Destroy(Owner);
    }

    protected override IEnumerator WaitAnimation(string name)
    {
        var animator = _animator!;
        // A state the animator lacks leaves it where it is: the step then ends at once.
        if (!animator.HasState(name)) yield break;
        animator.Play(name, 0, 0f);
        yield return new WaitForEndOfFrame();
        while (animator.GetCurrentAnimatorStateInfo(0).NormalizedTime < 1f) yield return new WaitForEndOfFrame();
    }
}
