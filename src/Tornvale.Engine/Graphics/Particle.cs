using System.Numerics;

namespace Tornvale.Engine;

/// <summary>One live particle, in world space; the renderer reads position, size, rotation and colour.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime > 0f ? Age / Lifetime : 1f;
}
