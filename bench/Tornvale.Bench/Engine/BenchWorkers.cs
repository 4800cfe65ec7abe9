using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Bench;

/// <summary>Per-frame work of about the weight of a ship's movement step.</summary>
internal sealed class UpdateWorker : Component
{
    private Vector2 m_Velocity = new(0.3f, 0.1f);

    protected override void Update()
    {
        float dt = Scene.Clock.DeltaTime;
        var t = Transform;
        var p = t.Position2D + m_Velocity * dt;
        if (p.LengthSquared() > 100f) m_Velocity = -m_Velocity;
        t.Position2D = p;
    }
}

/// <summary>Per-fixed-step work of about the weight of a projectile's step.</summary>
internal sealed class FixedWorker : Component
{
    private float m_Life = 1000f;

    protected override void FixedUpdate()
    {
        m_Life -= Scene.Clock.FixedDeltaTime;
        var t = Transform;
        t.Position2D += new Vector2(0f, 0.01f);
        if (m_Life < 0f) m_Life = 1000f;
    }
}

/// <summary>The same work as the components, on plain objects, for the reference loop.</summary>
internal abstract class PlainWorker
{
    public Vector2 Position;

    public abstract void Step(float dt);
}

internal sealed class PlainUpdateWorker : PlainWorker
{
    private Vector2 m_Velocity = new(0.3f, 0.1f);

    public override void Step(float dt)
    {
        var p = Position + m_Velocity * dt;
        if (p.LengthSquared() > 100f) m_Velocity = -m_Velocity;
        Position = p;
    }
}

internal sealed class PlainFixedWorker : PlainWorker
{
    private float m_Life = 1000f;

    public override void Step(float dt)
    {
        m_Life -= dt;
        Position += new Vector2(0f, 0.01f);
        if (m_Life < 0f) m_Life = 1000f;
    }
}

/// <summary>A pooled projectile's behaviour: hears its spawn and return, flies in fixed steps.</summary>
internal sealed class PooledMover : Component, IPoolable
{
    public int Spawns;

    public void OnSpawned() => Spawns++;

    public void OnDespawned() { }

    protected override void FixedUpdate() => Transform.Position2D += new Vector2(0f, 0.05f);
}
