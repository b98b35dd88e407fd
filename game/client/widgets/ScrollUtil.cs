using System.Numerics;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>Bringing a child into view in a scroll view or a dragged scroll item (<c>Util.MoveScrollView</c>, <c>Util.MoveScrollItem</c>).</summary>
public static class ScrollUtil
{
    /// <summary>Spring strength of a glide into view; the others jump there in one frame.</summary>
    public const float ScrollSpringStrength = 8f;
    public const float ScrollJumpStrength = 9999999f;
    public const float ScrollItemJumpStrength = 10000f;

    extension(Util)
    {
        /// <summary>
        /// Springs (or jumps) a scroll view so that a child stands at the view's centre on each axis the
        /// view moves along, kept inside the content's bounds unless <paramref name="ignoreCalculateConstrain"/>.
        /// Nothing happens when the view is disabled. The spring is returned so a caller can shift its target.
        /// </summary>
        public static SpringPanel? MoveScrollView(UIScrollView? scrollView, SceneObject? child, bool ignoreCalculateConstrain, bool isSpring)
        {
            if (scrollView == null || child == null || !scrollView.Enabled) return null;
            var panelObj = scrollView.Owner;
            var panel = scrollView.Panel;
            var p = panelObj.LocalPosition;
            var local = panelObj.InverseTransformPoint(child.Position);
            var t = new Vector3(
                scrollView.CanMoveHorizontally ? -local.X : p.X,
                scrollView.CanMoveVertically ? -local.Y : p.Y,
                p.Z);
            var offset = Vector3.Zero;
            if (!ignoreCalculateConstrain)
            {
                // Measured with the content standing at the target, then put back before the spring starts.
                scrollView.MoveRelative(t - p);
                var (min, max) = scrollView.Bounds;
                if (min != max)
                {
                    var c = UIMotion.ConstrainOffset(panel, new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
                    offset = new Vector3(
                        scrollView.CanMoveHorizontally ? UIMotion.RoundEven(c.X) : 0f,
                        scrollView.CanMoveVertically ? UIMotion.RoundEven(c.Y) : 0f,
                        0f);
                }
                scrollView.MoveRelative(p - t);
            }
            scrollView.CurrentMomentum = Vector3.Zero;
            return SpringPanel.Begin(panelObj, t + offset, isSpring ? ScrollSpringStrength : ScrollJumpStrength);
        }

        /// <summary>
        /// The same for a dragged scroll item: its panel's object springs (strength 8) or jumps so the
        /// child stands at the centre on each axis the item drags along, kept inside the item's content
        /// unless <paramref name="ignoreCalculateConstrain"/> (the constraint is not rounded here).
        /// Nothing happens when the item is disabled or has no panel.
        /// </summary>
        public static SpringPanel? MoveScrollItem(ScrollItem? item, SceneObject? child, bool ignoreCalculateConstrain, bool isSpring)
        {
            if (item == null || child == null || !item.Enabled) return null;
            var panel = item.panelRegion ?? item.Owner.Get<UIPanel>();
            if (panel == null) return null;
            item.panelRegion ??= panel;
            var panelObj = panel.Owner;
            var p = panelObj.LocalPosition;
            var local = panelObj.InverseTransformPoint(child.Position);
            bool h = item.scale.X != 0f, v = item.scale.Y != 0f;
            var t = new Vector3(h ? -local.X : p.X, v ? -local.Y : p.Y, p.Z);
            var offset = Vector3.Zero;
            if (!ignoreCalculateConstrain)
            {
                item.MoveRelative(t - p);
                var (min, max) = item.GetBounds();
                if (min != max)
                {
                    var c = panel.CalculateConstrainOffset(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
                    offset = new Vector3(h ? c.X : 0f, v ? c.Y : 0f, 0f);
                }
                item.MoveRelative(p - t);
            }
            item.CancelMovement();
            return SpringPanel.Begin(panelObj, t + offset, isSpring ? ScrollSpringStrength : ScrollItemJumpStrength);
        }
    }
}
