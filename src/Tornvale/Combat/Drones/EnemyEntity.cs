using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// A drone: a target that is no participant. Its health lives only on this client and is lowered
/// directly by the projectiles that hit it, with no damage message; out of health it goes back to its pool.
/// Whoever takes a drone from its pool calls <see cref="Initialize"/>, or it has no kind and no health.
/// </summary>
public class EnemyEntity : Entity
{
    /// <summary>Movement speed in world units per second.</summary>
    public float Speed = 2f;

    /// <summary>Starting health.</summary>
    public int Health = 100;

    /// <summary>Projectile template in the bullet pool; no drone fires it yet.</summary>
    public string? Bullet;

    /// <summary>Effect template spawned where the drone is shot down; null for none.</summary>
    public string? DeathEffect;

    public Color DeathColor = Color.White;

    /// <summary>The drone's trigger body; the code moves it by setting the object's position.</summary>
    public CircleCollider? RigidBody;

    public DroneHealthBar? HealthBar;

    protected int m_Health;

    private readonly List<ParticleSystem> m_Particles = [];
    private IArenaHost? m_Host;

    public int CurrentHealth => m_Health;

    public IArenaHost? Host => m_Host ??= Scene.GetService<IArenaHost>();

    /// <summary>Raised as the drone goes back to its pool, shot down or cleared away.</summary>
    public event Action<EnemyEntity>? Returned;

    public virtual void Initialize()
    {
        Type = EntityType.ENEMY;
        m_Health = Health;
        RigidBody ??= GetComponent<CircleCollider>();
        if (RigidBody != null) RigidBody.Enabled = true;
        HealthBar?.Show(m_Health, Health);
    }

    /// <summary>The drone's behaviour for one fixed step.</summary>
    public virtual void UpdateStrategy() { }

    protected override void FixedUpdate() => UpdateStrategy();

    public override void MakeDamage(int damage)
    {
        m_Health -= damage;
        HealthBar?.Show(m_Health, Health);
        if (m_Health <= 0) Kill();
    }

    public override void Kill()
    {
        var pos = Transform.Position;
        if (!ReturnToPool()) return;
        var host = Host;
        if (DeathEffect == null || host == null) return;
        var effect = host.EffectsPool.Spawn(DeathEffect, pos, Quaternion.Identity);
        m_Particles.Clear();
        effect.GetComponentsInChildren(m_Particles, includeInactive: true);
        for (int i = 0; i < m_Particles.Count; i++) m_Particles[i].StartColor = DeathColor;
    }

    protected override void OnReturnedToPool(ObjectPool pool) => Returned?.Invoke(this);
}
