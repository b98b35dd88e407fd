/*
 * On waking, gives the first skeleton animation found on or below the object its data asset if it
 * has none, initializes it again, and schedules this component's own removal.
 */
using Engine.Core;
using Engine.Skeleton;

namespace Game.Client.Widgets;

/// <summary>Fills in the figure data a layout left empty from the resource manager, then removes itself.</summary>
public sealed class SkeletonApply : Component
{
    public string _assetBundle = "";
    public string _skeletonData = "";

    protected override void Awake()
    {
        var sa = Owner.GetInChildren<SkeletonAnimation>(includeInactive: true);
        if (sa != null && sa.SkeletonDataAsset == null)
        {
            var asset = ResManager.GetSkeletonDataAsset(_assetBundle, _skeletonData);
            if (asset != null)
            {
                sa.SkeletonDataAsset = asset;
                sa.Initialize(true);
            }
            // Reached whenever the figure came without data, even if no asset was found; a figure
            // that already had data is left alone.
            var changer = Owner.Get<RenderQChanger>();
            if (changer != null)
            {
                changer.InitRenderQueue();
                changer.Reset();
            }
        }
        Invoke(nameof(DestroySelf), 0.1f);
    }

    public void DestroySelf() => Destroy(this);
}
