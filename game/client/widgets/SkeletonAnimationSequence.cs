/*
 * Runs one animation on track 0 and answers its completion with the given callback or by
 * destroying the owner. Add replaces any sequence already on the object, Play hooks OnComplete to
 * the animation state, and OnComplete unhooks itself before anything else, so one Play is answered
 * once.
 */
using Engine.Core;
using Engine.Skeleton;

namespace Game.Client.Widgets;

/// <summary>Plays one animation of a figure once, then calls back or, without a callback, removes the object.</summary>
public sealed class SkeletonAnimationSequence : Component
{
    public delegate void AnimationSequenceDelegate(SceneObject obj);

    public AnimationSequenceDelegate? _animationSequenceCallback;
    public SkeletonAnimation? _skeletonAnimation;

    public static SkeletonAnimationSequence Add(SceneObject obj)
    {
        foreach (var old in obj.GetAll<SkeletonAnimationSequence>().ToList())
        {
            // Unhooked here so the old sequence cannot answer a completion, whenever its own
            // OnDestroy runs.
            old.Unregister();
            Destroy(old);
        }
        var seq = obj.Add<SkeletonAnimationSequence>();
        seq._skeletonAnimation ??= obj.GetInChildren<SkeletonAnimation>(includeInactive: true);
        return seq;
    }

    protected override void Awake() => _skeletonAnimation ??= Owner.GetInChildren<SkeletonAnimation>(includeInactive: true);

    /// <summary>Plays the animation once on track 0; an animation the figure lacks ends at once (logged).</summary>
    public void Play(string aniName, AnimationSequenceDelegate? completeDelegate)
    {
        _animationSequenceCallback = completeDelegate;
        var sa = _skeletonAnimation;
        if (sa == null || !sa.AnimationState.HasAnimation(aniName))
        {
            Log.Error($"Animation not found: {aniName},{sa?.SkeletonDataAsset?.Name ?? "(no figure)"}");
            return;
        }
        sa.AnimationState.SetAnimation(0, aniName, false);
        // Removing first keeps a single subscription when Play is called again before the last
        // animation completed; removing an absent handler does nothing.
        sa.AnimationState.Complete -= OnComplete;
        sa.AnimationState.Complete += OnComplete;
    }

    private void Unregister()
    {
        if (_skeletonAnimation != null) _skeletonAnimation.AnimationState.Complete -= OnComplete;
    }

    private void OnComplete(TrackEntry entry)
    {
        Unregister();
        // A completion arriving once the component is dead or detached must neither call back nor
        // destroy the object.
        if (!IsAlive || !IsAttached) return;
        var cb = _animationSequenceCallback;
        if (cb != null) cb(Owner);
        else SceneObject.Destroy(Owner);
    }

    protected override void OnDestroy() => Unregister();
}
