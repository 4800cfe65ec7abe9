namespace Tornvale.Engine;

/// <summary>Where a particle system places new particles around its object.</summary>
public enum ParticleEmitShape
{
    Point,

    /// <summary>Anywhere inside a disc of the shape radius.</summary>
    Circle,

    /// <summary>On the edge of a circle of the shape radius.</summary>
    Ring,
}
