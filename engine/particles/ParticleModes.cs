namespace Engine.Particles;

/// <summary>Where new particles are born, in the emitter's space.</summary>
public enum EmitterShape
{
    /// <summary>At the emitter's position.</summary>
    Point,
    /// <summary>Inside a circle of <see cref="ParticleEmitter.ShapeRadius"/> (on its rim with <see cref="ParticleEmitter.ShapeEdgeOnly"/>), stretched by the shape scale.</summary>
    Circle,
    /// <summary>Inside a box whose size is the shape scale (on its outline with edge only).</summary>
    Box,
}

/// <summary>Which way new particles fly.</summary>
public enum EmitDirection
{
    /// <summary>Away from the shape's centre through the birth point (any way from a point).</summary>
    Outward,
    /// <summary>Along <see cref="ParticleEmitter.EmitAngle"/>, spread by <see cref="ParticleEmitter.EmitSpread"/>.</summary>
    Angle,
}

/// <summary>Whether living particles move with the emitter or stay where they were born.</summary>
public enum SimulationSpace
{
    Local,
    World,
}

/// <summary>Which scales reach the particles.</summary>
public enum ParticleScalingMode
{
    /// <summary>Only the emitter object's own scale; its parents' scales are ignored.</summary>
    Local,
    /// <summary>The whole chain of scales: the particles follow a scaled (or mirrored) effect root.</summary>
    Hierarchy,
    /// <summary>The scales stretch where particles are born, never their size or speed.</summary>
    Shape,
}

/// <summary>How one particle is drawn.</summary>
public enum ParticleLook
{
    /// <summary>A square (or a rectangle with separate size axes), turned by its rotation.</summary>
    Quad,
    /// <summary>A disc whose diameter is the size (an ellipse with separate size axes).</summary>
    Circle,
    /// <summary>A line along the flight, as long as the speed times <see cref="ParticleEmitter.StreakLength"/>, as thick as the size.</summary>
    Streak,
}
