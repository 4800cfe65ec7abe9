using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>Base of every projectile: owner, muzzle, flight direction, lifetime and the hit effect.</summary>
public abstract class BaseBulletEntity : Entity
{
    private readonly List<ParticleSystem> m_Particles = [];
    private IArenaHost? m_Host;

    /// <summary>Damage per hit before the shooter's multiplier.</summary>
    public int Damage = 10;

    /// <summary>Lifetime in seconds; 0 or less means unlimited.</summary>
    public float LifeTimeMax = 1f;

    /// <summary>Effect template spawned where the projectile is destroyed by a hit; null for none.</summary>
    public string? DeathEffect;

    protected int m_MuzzleIndex;
    protected Vector3 m_Direction;
    protected Entity? m_Owner;
    protected float m_LifeTime;
    protected CircleCollider? m_RigidBody;

    public Entity? Owner => m_Owner;

    public int MuzzleIndex => m_MuzzleIndex;

    public Vector3 Direction => m_Direction;

    protected IArenaHost? Host => m_Host ??= Scene.GetService<IArenaHost>();

    /// <summary>Sets the projectile up right after it was taken from the pool.</summary>
    public virtual void Initialize(Vector3 aimDir, int muzzleIndex, Entity owner)
    {
        m_RigidBody ??= GetComponent<CircleCollider>();
        Type = EntityType.BULLET;
        if (owner.Type == EntityType.ENEMY) SceneObject.Layer = Layers.EnemyBulletLayer;
        else if (owner.Type == EntityType.PLAYER) SceneObject.Layer = Layers.PlayerBulletLayer;
        TurnTo(aimDir);
        m_MuzzleIndex = muzzleIndex;
        m_Direction = aimDir;
        m_Owner = owner;
        m_LifeTime = LifeTimeMax;
    }

    /// <summary>
    /// Moves a projectile on by <paramref name="seconds"/> right after it was fired, for a volley this client
    /// learnt of that late; a projectile whose lifetime runs out on the way goes back to its pool.
    /// </summary>
    public virtual void AdvanceBy(float seconds)
    {
        if (seconds <= 0f || LifeTimeMax <= 0f) return;
        m_LifeTime -= seconds;
        if (m_LifeTime <= 0f) ReturnToPool();
    }

    /// <summary>Counts the lifetime down; false once the projectile went back to its pool.</summary>
    protected bool StepLifetime()
    {
        if (LifeTimeMax <= 0f) return true;
        m_LifeTime -= Scene.Clock.FixedDeltaTime;
        if (m_LifeTime > 0f) return true;
        ReturnToPool();
        return false;
    }

    /// <summary>Destroys the projectile with its effect.</summary>
    public override void Kill()
    {
        ReturnToPool();
        var host = Host;
        if (DeathEffect == null || host == null) return;
        var effect = host.EffectsPool.Spawn(DeathEffect, Transform.Position, Quaternion.Identity);
        if (m_Owner is PlayerEntity { Controller: { } owner }) TintParticles(effect, owner.GetColor());
    }

    /// <summary>Turns the projectile so that its up axis points along the direction.</summary>
    protected void TurnTo(Vector3 dir)
    {
        if (dir.X * dir.X + dir.Y * dir.Y > 1e-12f) Transform.Angle2D = MathUtil.HeadingDegrees(new Vector2(dir.X, dir.Y));
    }

    /// <summary>The participant colour of a ship owner, or null for a drone.</summary>
    protected Color? OwnerColor() => m_Owner is PlayerEntity { Controller: { } c } ? c.GetColor() : null;

    /// <summary>
    /// The hit rule of bullets and pellets: a drone's shot damages ships locally; a ship's shot damages
    /// drones locally and reports other ships (only on the client that reports for the shooter). Either
    /// way the projectile is spent on every client. Its own ship, pickups and other projectiles are ignored.
    /// </summary>
    protected void ApplyHitRule(Collider other)
    {
        if (!IsActiveAndEnabled || m_Owner == null) return;
        var entity = other.SceneObject.GetComponent<Entity>();
        if (entity == null) return;
        if (m_Owner.Type == EntityType.ENEMY)
        {
            if (entity.Type != EntityType.PLAYER) return;
            entity.MakeDamage(Damage);
            Kill();
            return;
        }
        if (m_Owner.Type != EntityType.PLAYER) return;
        if (entity.Type == EntityType.ENEMY)
        {
            entity.MakeDamage(Damage);
            Kill();
        }
        else if (entity is PlayerEntity ship && entity != m_Owner)
        {
            ((PlayerEntity)m_Owner).ReportHit(ship, Damage);
            Kill();
        }
    }

    private void TintParticles(SceneObject effect, Color color)
    {
        m_Particles.Clear();
        effect.GetComponentsInChildren(m_Particles, includeInactive: true);
        for (int i = 0; i < m_Particles.Count; i++) m_Particles[i].StartColor = color;
    }
}
