using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>A straight bullet at constant speed.</summary>
public class GunBulletEntity : BaseBulletEntity
{
    /// <summary>Units per second.</summary>
    public float Speed = 10f;

    public SpriteRenderer? Renderer;

    /// <summary>A halo and a trail, tinted like the body, each keeping its alpha; either may be null.</summary>
    public SpriteRenderer? Glow;

    public TrailRenderer? Trail;

    protected Vector2 m_Velocity;

    public Vector2 Velocity => m_Velocity;

    public override void Initialize(Vector3 aimDir, int muzzleIndex, Entity owner)
    {
        base.Initialize(aimDir, muzzleIndex, owner);
        m_Velocity = new Vector2(aimDir.X, aimDir.Y) * Speed;
        if (m_RigidBody != null) m_RigidBody.Enabled = true;
        if (OwnerColor() is { } color)
        {
            if (Renderer != null) Renderer.Color = color;
            Glow?.SetTintKeepAlpha(color);
            if (Trail != null) Trail.Color = color;
        }
    }

    protected override void FixedUpdate() => StepFlight();

    public override void AdvanceBy(float seconds)
    {
        if (seconds <= 0f) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + m_Velocity.X * seconds, p.Y + m_Velocity.Y * seconds, p.Z);
        base.AdvanceBy(seconds);
    }

    /// <summary>Lifetime, then one fixed step along the velocity; false once back in the pool.</summary>
    protected bool StepFlight()
    {
        if (!StepLifetime()) return false;
        var p = Transform.Position;
        float dt = Scene.Clock.FixedDeltaTime;
        Transform.Position = new Vector3(p.X + m_Velocity.X * dt, p.Y + m_Velocity.Y * dt, p.Z);
        return true;
    }

    protected override void OnTriggerEnter(Collider other) => ApplyHitRule(other);
}
