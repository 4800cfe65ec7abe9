using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// A chaser drone: flies at its speed toward the controlled ship, turned along its flight. It steers
/// by where the ship was a step ago, so it starts one step after the ship appears and lags a turn.
/// </summary>
public class SimpleEnemy : EnemyEntity
{
    /// <summary>Seconds between shots of the shoot timer.</summary>
    public float FireRate = 1f;

    /// <summary>Current velocity.</summary>
    protected Vector3 m_Direction;

    protected float m_ShootTimer;

    public Vector3 Direction => m_Direction;

    public float ShootTimer => m_ShootTimer;

    public override void Initialize()
    {
        base.Initialize();
        m_Direction = Vector3.Zero;
        m_ShootTimer = 0f;
    }

    public override void UpdateStrategy()
    {
        float dt = Scene.Clock.FixedDeltaTime;
        // The timer runs and rewinds, but a chaser holds its fire: it is a target to practise on.
        m_ShootTimer += dt;
        if (m_ShootTimer > FireRate) m_ShootTimer = -FireRate;

        if (m_Direction.LengthSquared() > 1e-12f)
        {
            Transform.Position += Vector3.Normalize(m_Direction) * Speed * dt;
            Transform.Angle2D = MathUtil.HeadingDegrees(new Vector2(m_Direction.X, m_Direction.Y));
        }

        var ship = Host?.ControlledPlayer?.Entity;
        var toShip = ship != null && ship.IsActiveAndEnabled ? ship.Transform.Position - Transform.Position : Vector3.Zero;
        toShip.Z = 0f;
        m_Direction = toShip.LengthSquared() > 1e-12f ? Vector3.Normalize(toShip) * Speed : Vector3.Zero;
    }
}
