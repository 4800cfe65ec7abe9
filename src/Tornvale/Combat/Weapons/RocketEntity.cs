using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// A homing rocket that hunts drones: it steers toward the first drone and hurts only drones (when a
/// ship fired it) or ships (when a drone did). Ship-fired rockets fly through other ships.
/// </summary>
public class RocketEntity : GunBulletEntity
{
    /// <summary>Largest turn of the velocity per fixed step, in radians.</summary>
    public const float MAX_TURN = 0.03f;

    /// <summary>Largest change of the velocity's length per fixed step.</summary>
    public const float MAX_SPEED_CHANGE = 1f;

    public const float ACCELERATION = 0.1f;

    private float m_RealSpeed;

    public float RealSpeed => m_RealSpeed;

    public override void Initialize(Vector3 aimDir, int muzzleIndex, Entity owner)
    {
        base.Initialize(aimDir, muzzleIndex, owner);
        if (m_RigidBody != null) m_RigidBody.Enabled = true;
        m_RealSpeed = Speed;
    }

    protected override void FixedUpdate()
    {
        if (!StepFlight()) return;
        m_RealSpeed += ACCELERATION * Scene.Clock.FixedDeltaTime;
        var enemies = Host?.Enemies;
        if (enemies == null || enemies.Count == 0) return;
        var target = enemies[0].Transform.Position2D - Transform.Position2D;
        if (target.LengthSquared() < 1e-12f) return;
        var desired = Vector2.Normalize(target) * m_RealSpeed;
        m_Velocity = RotateTowards(m_Velocity, desired, MAX_TURN, MAX_SPEED_CHANGE);
        TurnTo(new Vector3(m_Velocity, 0f));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_Owner == null) return;
        var entity = other.SceneObject.GetComponent<Entity>();
        if (entity == null) return;
        bool hits = (m_Owner.Type == EntityType.ENEMY && entity.Type == EntityType.PLAYER)
            || (m_Owner.Type == EntityType.PLAYER && entity.Type == EntityType.ENEMY);
        if (!hits) return;
        entity.MakeDamage(Damage);
        Kill();
    }

    /// <summary>Turns a vector toward another by at most an angle and changes its length by at most a step.</summary>
    public static Vector2 RotateTowards(Vector2 current, Vector2 target, float maxRadians, float maxLengthDelta)
    {
        float curLen = current.Length(), tarLen = target.Length();
        float newLen = MathUtil.MoveTowards(curLen, tarLen, maxLengthDelta);
        if (curLen < 1e-6f || tarLen < 1e-6f) return tarLen < 1e-6f ? Vector2.Zero : Vector2.Normalize(target) * newLen;
        float from = MathF.Atan2(current.Y, current.X);
        float to = MathF.Atan2(target.Y, target.X);
        float delta = to - from;
        while (delta > MathF.PI) delta -= MathF.Tau;
        while (delta < -MathF.PI) delta += MathF.Tau;
        float a = from + Math.Clamp(delta, -maxRadians, maxRadians);
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * newLen;
    }
}
