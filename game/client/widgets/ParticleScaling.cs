using System.Numerics;
using Engine.Core;

namespace Game.Client.Widgets;

/// <summary>Scales an effect uniformly; everything drawn under it follows the object's scale.</summary>
public sealed class ParticleScaling : Component
{
    public void SetScale(float scale) => Owner.LocalScale = new Vector3(scale, scale, scale);
}
