/*
 * Runs the particles of the system: each step ages, moves and shades the live ones, then emits new
 * ones while playing. Update scales the clock's delta and hands it to Simulate, which calls Age
 * before RunEmission, so particles born in a step are not aged until the next. Bursts and the
 * steady rate both go through Emit, which spawns into the shared array. Its first m_Count entries
 * are the live particles.
 */
using System.Numerics;

namespace Tornvale.Engine;

public sealed partial class ParticleSystem
{
    private bool m_Playing;
    private float m_CycleTime;
    /// <summary>
    /// Fraction of a particle owed by the steady rate, carried from step to step.
    /// </summary>
    private float m_RateAccumulator;
    /// <summary>
    /// Bit i is set once burst i has fired in the current cycle.
    /// </summary>
    private ulong m_BurstsFired;

    /// <summary>Starts emitting from the beginning of a cycle; does nothing while already playing.</summary>
    public void Play()
    {
        if (m_Playing) return;
        m_Playing = true;
        m_CycleTime = 0f;
        m_RateAccumulator = 0f;
        m_BurstsFired = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        m_Playing = false;
        if (clear) Clear();
    }

    public void Clear() => m_Count = 0;

    public void Restart()
    {
        // Stopping comes first, since Play returns early while m_Playing is still set.
        Stop(clear: true);
        Play();
    }

    /// <summary>Emits particles now at the object's position; those beyond the capacity are dropped.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var random = Scene.Random;
        var origin = Transform.Position2D;
        var up3 = Transform.Up;
        var up = new Vector2(up3.X, up3.Y);
        // An up axis along z projects to almost zero length, and normalising that would give NaN,
        // so +Y stands in.
        up = up.LengthSquared() > 1e-12f ? Vector2.Normalize(up) : Vector2.UnitY;
        for (int i = 0; i < count && m_Count < m_Particles.Length; i++) Spawn(random, origin, up);
    }

    /// <summary>Advances the simulation by a time step; Update calls it with the clock's delta.</summary>
    public void Simulate(float dt)
    {
        // Written as a negation so that NaN is rejected along with zero and negative steps.
        if (!(dt > 0f)) return;
        Age(dt);
        if (m_Playing) RunEmission(dt);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Restart();
    }

    protected internal override void OnDisable() => Stop(clear: true);

    protected internal override void Update()
    {
        var clock = Scene.Clock;
        Simulate((UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * SimulationSpeed);
    }

    private void RunEmission(float dt)
    {
        float from = m_CycleTime;
        m_CycleTime += dt;
        var bursts = Bursts;
        int n = Math.Min(bursts.Length, MAX_BURSTS);
        for (int i = 0; i < n; i++)
        {
            // The mask has 64 bits, hence the MAX_BURSTS cap: a shift by 64 would wrap round to
            // bit 0.
            ulong bit = 1UL << i;
            if ((m_BurstsFired & bit) == 0 && bursts[i].Time <= m_CycleTime)
            {
                m_BurstsFired |= bit;
                Emit(bursts[i].Count);
            }
        }
        if (EmissionRate > 0f)
        {
            // Only time inside the cycle earns particles. At a rate of 25, a 0.1 s step adds 2.5:
            // two are emitted and 0.5 waits for the next step.
            float span = Math.Min(m_CycleTime, Duration) - from;
            if (span > 0f) m_RateAccumulator += EmissionRate * span;
            int whole = (int)m_RateAccumulator;
            m_RateAccumulator -= whole;
            Emit(whole);
        }
        if (m_CycleTime < Duration) return;
        if (Loop && Duration > 0f)
        {
            // Keeps the overshoot so cycles don't drift: with a Duration of 1, a time of 1.05
            // continues at 0.05.
            m_CycleTime -= Duration;
            m_BurstsFired = 0;
        }
        else
        {
            m_Playing = false;
        }
    }

    private void Age(float dt)
    {
        var gravity = Gravity;
        // This form stays between 0 and 1 however long the step, so drag can't reverse the
        // velocity; Drag 2 over 0.5 s halves it.
        float damping = Drag > 0f ? 1f / (1f + Drag * dt) : 1f;
        var end = EndColor;
        bool alphaOnly = EndAlphaOnly;
        for (int i = 0; i < m_Count; i++)
        {
            ref var p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last one in; order does not matter for drawing.
                m_Particles[i] = m_Particles[--m_Count];
                // Slot i now holds a particle not yet aged, so it is visited again.
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            Shade(ref p, end, alphaOnly);
        }
    }

    /// <summary>
    /// Needs a free slot, which Emit checks. Every field is written, because the slot may still
    /// hold a dead particle's values.
    /// </summary>
    private void Spawn(Random random, Vector2 origin, Vector2 up)
    {
        ref var p = ref m_Particles[m_Count++];
        var pos = origin;
        var offset = Vector2.Zero;
        if (EmitShape != ParticleEmitShape.Point && ShapeRadius > 0f)
        {
            float a = random.NextSingle() * MathF.Tau;
            // The square root spreads particles evenly by area; a plain random radius would crowd
            // the centre.
            float r = EmitShape == ParticleEmitShape.Ring ? ShapeRadius : ShapeRadius * MathF.Sqrt(random.NextSingle());
            offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            pos += offset;
        }
        Vector2 dir;
        if (OutwardFromCenter && offset != Vector2.Zero)
        {
            dir = Vector2.Normalize(offset);
        }
        else
        {
            // A ConeAngle of 90 turns up by -45 to 45 degrees.
            float turn = (random.NextSingle() - 0.5f) * ConeAngle * MathUtil.DEG2RAD;
            float c = MathF.Cos(turn), s = MathF.Sin(turn);
            dir = new Vector2(up.X * c - up.Y * s, up.X * s + up.Y * c);
        }
        p.Position = pos;
        p.Velocity = dir * StartSpeed.Sample(random);
        p.Age = 0f;
        // The floor keeps Life01 at 0 at birth, as a zero lifetime would read as 1.
        p.Lifetime = MathF.Max(1e-4f, StartLifetime.Sample(random));
        p.StartSize = StartSize.Sample(random);
        p.Rotation = StartRotation.Sample(random);
        p.AngularVelocity = AngularVelocity.Sample(random);
        p.StartColor = StartColorAlt is { } alt ? Color.Lerp(Color, alt, random.NextSingle()) : Color;
        Shade(ref p, EndColor, EndAlphaOnly);
    }

    private void Shade(ref Particle p, Color end, bool alphaOnly)
    {
        float t = p.Life01;
        p.Size = p.StartSize * (SizeStartScale + (SizeEndScale - SizeStartScale) * t);
        // Sharing the start's red, green and blue leaves only alpha to change in the blend.
        var target = alphaOnly ? p.StartColor with { A = end.A } : end;
        p.Color = Color.Lerp(p.StartColor, target, t);
    }
}
