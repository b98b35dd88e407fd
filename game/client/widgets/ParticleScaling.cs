using System.Numerics;
using Engine.Core;
using Engine.Particles;

namespace Game.Client.Widgets;

/// <summary>
/// Scales an effect uniformly: the object's scale becomes the factor, and every particle emitter
/// under it (inactive ones too) follows the whole chain of scales, so its particles grow, spread
/// and fly faster with the effect (and mirror with a mirrored unit).
/// </summary>
public sealed class ParticleScaling : Component
{
    public void SetScale(float scale)
    {
        Owner.LocalScale = new Vector3(scale, scale, scale);
        foreach (var e in Owner.GetAllInChildren<ParticleEmitter>(includeInactive: true)) e.ScalingMode = ParticleScalingMode.Hierarchy;
    }
}
