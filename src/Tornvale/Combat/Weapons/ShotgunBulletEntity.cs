/*
 * Flies a pellet in a straight line whose direction and speed are rolled once in Initialize, so it
 * must run on each spawn before the pellet moves.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>A shotgun pellet: a random spread and a random extra speed per pellet.</summary>
public class ShotgunBulletEntity : BaseBulletEntity
{
    /// <summary>Largest turn away from the aim, in degrees.</summary>
    public float RandomAngle = 10f;

    public float Speed = 10f;

    public float SpeedRandom = 2f;

    public SpriteRenderer? Renderer;

    /// <summary>A halo tinted like the body, keeping its alpha; may be null.</summary>
    public SpriteRenderer? Glow;

    protected Vector3 m_Velocity;

    public Vector3 Velocity => m_Velocity;

    public override void Initialize(Vector3 aimDir, int muzzleIndex, Entity owner)
    {
        base.Initialize(aimDir, muzzleIndex, owner);
        var random = Scene.Random;
        // Maps 0..1 to -1..1: with RandomAngle 10, a roll of 0.75 turns the pellet 5 degrees,
        // counter-clockwise.
        float angle = (random.NextSingle() * 2f - 1f) * RandomAngle * MathUtil.DEG2RAD;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        m_Direction = new Vector3(aimDir.X * c - aimDir.Y * s, aimDir.X * s + aimDir.Y * c, 0f);
        TurnTo(m_Direction);
        float speed = Speed + random.NextSingle() * SpeedRandom;
        m_Velocity = m_Direction * speed;
        if (m_RigidBody != null) m_RigidBody.Enabled = true;
        if (OwnerColor() is { } color)
        {
            if (Renderer != null) Renderer.Color = color;
            Glow?.SetTintKeepAlpha(color);
        }
    }

    public override void AdvanceBy(float seconds)
    {
        if (seconds <= 0f) return;
        // Skips ahead along the velocity, so Initialize has to come first; zero or negative time
        // changes nothing.
        Transform.Position += m_Velocity * seconds;
        base.AdvanceBy(seconds);
    }

    protected override void FixedUpdate()
    {
        // A false result ends the step, so the pellet does not move any further.
        if (!StepLifetime()) return;
        Transform.Position += m_Velocity * Scene.Clock.FixedDeltaTime;
    }

    protected override void OnTriggerEnter(Collider other) => ApplyHitRule(other);
}
