using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>A rotation tween that moves each angle on its own, so 0 to 720 degrees spins twice.</summary>
public sealed class TweenAxisRotation : TweenRotation
{
    protected override void OnUpdate(float f, bool finished) =>
        Owner.LocalRotation = MathUtil.FromEulerDegrees(From + (To - From) * f);
}
