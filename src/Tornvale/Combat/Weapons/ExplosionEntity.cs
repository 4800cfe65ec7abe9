using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// A blast set off by an explosion power-up: after a short delay it damages every other ship in its
/// radius once, then returns to its pool. Every client runs its own copy; only the master sends the damage.
/// </summary>
public sealed class ExplosionEntity : Entity
{
    public int Damage = 50;

    public float Radius = 3f;

    public float ExplosionDelay = 0.2f;

    /// <summary>Effect template shown at creation; null for none.</summary>
    public string? ExplosionEffect;

    /// <summary>Sound played at creation; null for none.</summary>
    public string? AudioSource;

    public float DamageScale = 1f;

    private readonly List<ParticleSystem> m_Particles = [];
    private IArenaHost? m_Host;
    private int m_OwnerControllerId;
    private PlayerEntity? m_Owner;
    private float m_StartTime;
    private bool m_Armed;

    /// <summary>Ships hit by the last blast (the big-boom count).</summary>
    public int LastHits { get; private set; }

    public void Initialize(PlayerEntity owner, Vector3 position)
    {
        Type = EntityType.EXPLOSION;
        DamageScale = owner.BonusDamage;
        Transform.Position = position;
        m_Owner = owner;
        m_OwnerControllerId = owner.Controller?.ActorNumber ?? -1;
        m_Host = owner.Host ?? Scene.GetService<IArenaHost>();
        if (ExplosionEffect != null && m_Host != null && m_Host.EffectsPool.HasTemplate(ExplosionEffect))
        {
            var effect = m_Host.EffectsPool.Spawn(ExplosionEffect, position, Quaternion.Identity);
            if (owner.Controller != null)
            {
                m_Particles.Clear();
                effect.GetComponentsInChildren(m_Particles, includeInactive: true);
                var color = owner.Controller.GetColor();
                for (int i = 0; i < m_Particles.Count; i++) m_Particles[i].SetTintKeepAlpha(color);
            }
        }
        if (AudioSource != null) m_Host?.PlaySound(AudioSource, position);
        m_StartTime = Scene.Clock.Time;
        m_Armed = true;
    }

    protected override void FixedUpdate()
    {
        if (!m_Armed || Scene.Clock.Time <= m_StartTime + ExplosionDelay) return;
        Blast();
    }

    /// <summary>One damage event per ship in range, sent by the master; the owner's own ship is spared.</summary>
    public void Blast()
    {
        m_Armed = false;
        var host = m_Host;
        int hits = 0;
        if (host != null)
        {
            var center = Transform.Position2D;
            float r2 = Radius * Radius;
            host.Players.TryGetValue(m_OwnerControllerId, out var source);
            foreach (var player in host.Players.Values.ToArray())
            {
                var ship = player.Entity;
                if (ship == null || ship == m_Owner) continue;
                if (Vector2.DistanceSquared(ship.BodyPosition, center) >= r2) continue;
                hits++;
                // An owner who has left the room scores nothing and damages nobody.
                if (host.IsMasterClient && source != null)
                    host.SendDamage(source, player, MathUtil.RoundToInt(Damage * DamageScale), ship.Id);
            }
        }
        LastHits = hits;
        Progression.PlayMarket.OnExplosion(hits);
        Kill();
    }

    public override void Kill() => ReturnToPool();
}
