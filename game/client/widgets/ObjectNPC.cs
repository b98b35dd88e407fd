using Engine.Core;
using Engine.Skeleton;

namespace Game.Client.Widgets;

/// <summary>
/// A townsperson placed by hand in a layout (its skeleton animation on the same object): takes a
/// private copy of its figure data, so its draw order moves alone, and plays one-off animations
/// that fall back to a looping "idle".
/// </summary>
public sealed class ObjectNPC : Component
{
    protected override void Awake()
    {
        var sa = Owner.Get<SkeletonAnimation>();
        if (sa?.SkeletonDataAsset == null) return;
        sa.SkeletonDataAsset = sa.SkeletonDataAsset.Copy();
        sa.Initialize(true);
        Owner.Get<RenderQChanger>()?.InitRenderQueue();
    }

    /// <summary>Plays an animation once, then "idle" loops.</summary>
    public void ChangeAnimation(string ani)
    {
        SkeletonAnimationSequence.Add(Owner).Play(ani, obj =>
        {
            var sa = obj.GetInChildren<SkeletonAnimation>(includeInactive: true);
            if (sa == null) return;
            sa.AnimationState.ClearTrack(0);
            if (sa.AnimationState.HasAnimation("idle")) sa.AnimationState.SetAnimation(0, "idle", true);
        });
    }
}
