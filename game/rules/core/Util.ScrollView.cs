using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Rules.Core;

/// <summary>Bringing a child into view in an interface scroll view.</summary>
public static partial class Util
{
    /// <summary>Spring strength of a glide into view; the other value jumps there in one frame.</summary>
    public const float ScrollSpringStrength = 8f;
    public const float ScrollJumpStrength = 9999999f;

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
}
