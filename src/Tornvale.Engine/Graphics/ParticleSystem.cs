using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// A fixed-capacity particle simulation in world space, stepped in Update by the scene clock.
/// Emits bursts and a steady rate during each cycle of <see cref="Duration"/> seconds; once
/// built it allocates nothing. <see cref="Renderer.Color"/> is the start colour. Disabling clears
/// the particles, so a pooled effect never comes back showing its last use.
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    public const int DEFAULT_CAPACITY = 256;
    private const int MAX_BURSTS = 64;

    private readonly Particle[] m_Particles;
    private int m_Count;

    public ParticleSystem() : this(DEFAULT_CAPACITY) { }

    public ParticleSystem(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        m_Particles = new Particle[capacity];
    }

    public int Capacity => m_Particles.Length;

    public int ParticleCount => m_Count;

    /// <summary>The live particles, for drawing; valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles => m_Particles.AsSpan(0, m_Count);

    // Emission

    /// <summary>Restart (clear and play) whenever the component becomes enabled; pooled effects rely on it.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Start a new cycle when one ends, instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; }

    /// <summary>Bursts per cycle (at most 64 count).</summary>
    public ParticleBurst[] Bursts { get; set; } = [];

    /// <summary>Multiplies the clock's delta.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Runs on real time, unaffected by the clock's time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    // Start values

    public FloatRange StartLifetime { get; set; } = FloatRange.Constant(1f);

    public FloatRange StartSpeed { get; set; } = FloatRange.Constant(1f);

    /// <summary>Diameter in world units.</summary>
    public FloatRange StartSize { get; set; } = FloatRange.Constant(0.1f);

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = FloatRange.Constant(0f);

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = FloatRange.Constant(0f);

    public Color StartColor
    {
        get => Color;
        set => Color = value;
    }

    /// <summary>When set, each particle starts at a random mix of the start colour and this one.</summary>
    public Color? StartColorAlt { get; set; }

    // Over the lifetime

    /// <summary>Colour at death; the colour runs from the particle's start colour to it.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Only the end colour's alpha counts: particles keep their start hue and fade. On by default so a tint carries through.</summary>
    public bool EndAlphaOnly { get; set; } = true;

    /// <summary>Size factor at birth and at death.</summary>
    public float SizeStartScale { get; set; } = 1f;

    public float SizeEndScale { get; set; } = 1f;

    // Motion

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Fraction of speed lost per second (linear damping).</summary>
    public float Drag { get; set; }

    // Shape

    public ParticleEmitShape EmitShape { get; set; } = ParticleEmitShape.Point;

    public float ShapeRadius { get; set; }

    /// <summary>Spread of start directions in degrees about the object's up axis; 360 throws them all around.</summary>
    public float ConeAngle { get; set; } = 360f;

    /// <summary>With a circle or ring shape, particles fly away from the centre instead of along the cone.</summary>
    public bool OutwardFromCenter { get; set; }

    // Drawing hints

    public SpriteShape ParticleShape { get; set; } = SpriteShape.Circle;

    /// <summary>Stretch each particle along its velocity by this many seconds of travel; 0 keeps it round.</summary>
    public float VelocityStretch { get; set; }

    /// <summary>Whether emission is running (a stopped system still lets its particles finish).</summary>
    public bool IsEmitting => m_Playing;

    /// <summary>Whether anything is left to show or to emit.</summary>
    public bool IsAlive() => m_Playing || m_Count > 0;
}
