using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// A charged beam held at the owner's muzzle: it charges, strikes once along its whole length (every
/// ship on the line is hit once), flashes and vanishes.
/// </summary>
public class LaserEntity : BaseBulletEntity
{
    public enum LaserPhases
    {
        Charge = 0,
        FlashChargeUp = 1,
        FlashChargeDown = 2,
    }

    public const float BEAM_MAX_SIZE = 10f;
    public const float FLASH_MAX_SIZE = 5f;
    public const float CHARGE_TIME = 0.8f;
    public const float FLASH_CHARGE_UP_TIME = 0.3f;
    public const float FLASH_CHARGE_DOWN_TIME = 0.4f;
    public const float CHARGE_ALPHA_TIME_MULTIPLER = 2f;

    private readonly List<RaycastHit> m_Hits = [];
    private readonly List<SpriteRenderer> m_Layers = [];
    private readonly List<float> m_LayerAlpha = [];
    private readonly List<bool> m_LayerTinted = [];
    private LaserPhases m_CurrentPhase;
    private float m_PhaseTime;
    private short m_OwnerId;

    /// <summary>The beam; its local y scale is the beam's length.</summary>
    public SpriteRenderer? BeamRenderer;

    public SpriteRenderer? FlashRenderer;

    /// <summary>Effect template shown where the beam strikes a ship; null for none.</summary>
    public string? HitEffect;

    public LaserPhases CurrentPhase => m_CurrentPhase;

    /// <summary>
    /// Extra layers of the beam (glow, hot core): each fades with the beam at its own strength, and a
    /// tinted one takes the shooter's colour like the beam does.
    /// </summary>
    public void AddBeamLayer(SpriteRenderer layer, bool tinted)
    {
        m_Layers.Add(layer);
        m_LayerAlpha.Add(layer.Color.A);
        m_LayerTinted.Add(tinted);
    }

    public override void Initialize(Vector3 aimDir, int muzzleIndex, Entity owner)
    {
        base.Initialize(aimDir, muzzleIndex, owner);
        m_OwnerId = owner.Id;
        if (OwnerColor() is { } color)
        {
            BeamRenderer?.SetTintKeepAlpha(color);
            FlashRenderer?.SetTintKeepAlpha(color);
            for (int i = 0; i < m_Layers.Count; i++)
            {
                if (m_LayerTinted[i]) m_Layers[i].SetTintKeepAlpha(color);
            }
        }
        SetBeamsAlpha(0f);
        SetBeamsScale(1f, 1f);
        SwithPhase(LaserPhases.Charge);
        Follow();
    }

    protected override void FixedUpdate() => Follow();

    // The beam hangs on its ship; there is nothing to move on.
    public override void AdvanceBy(float seconds)
    {
    }

    protected override void Update()
    {
        float t = Scene.Clock.Time - m_PhaseTime;
        switch (m_CurrentPhase)
        {
            case LaserPhases.Charge:
                if (t > CHARGE_TIME)
                {
                    Fire();
                    SwithPhase(LaserPhases.FlashChargeUp);
                }
                else
                {
                    SetBeamsAlpha(t / CHARGE_TIME * CHARGE_ALPHA_TIME_MULTIPLER);
                }
                break;
            case LaserPhases.FlashChargeUp:
                if (t > FLASH_CHARGE_UP_TIME) SwithPhase(LaserPhases.FlashChargeDown);
                else SetBeamsScale(t / FLASH_CHARGE_UP_TIME * (BEAM_MAX_SIZE - 1f) + 1f, t / FLASH_CHARGE_UP_TIME * (FLASH_MAX_SIZE - 1f) + 1f);
                break;
            case LaserPhases.FlashChargeDown:
                if (t > FLASH_CHARGE_DOWN_TIME)
                {
                    Kill();
                }
                else
                {
                    float k = 1f - t / FLASH_CHARGE_DOWN_TIME;
                    SetBeamsScale(BEAM_MAX_SIZE * k, FLASH_MAX_SIZE * k);
                    SetBeamsAlpha(k);
                }
                break;
        }
    }

    public void SwithPhase(LaserPhases phase)
    {
        m_CurrentPhase = phase;
        m_PhaseTime = Scene.Clock.Time;
    }

    public void SetBeamsScale(float beamSize, float flashSize)
    {
        if (BeamRenderer != null)
        {
            var t = BeamRenderer.Transform;
            t.LocalScale = new Vector3(beamSize, t.LocalScale.Y, 1f);
        }
        if (FlashRenderer != null) FlashRenderer.Transform.LocalScale = new Vector3(flashSize, flashSize, 1f);
    }

    public void SetBeamsAlpha(float alpha)
    {
        float a = MathUtil.Clamp01(alpha);
        if (BeamRenderer != null) BeamRenderer.Color = BeamRenderer.Color.WithAlpha(a);
        if (FlashRenderer != null) FlashRenderer.Color = FlashRenderer.Color.WithAlpha(a);
        for (int i = 0; i < m_Layers.Count; i++) m_Layers[i].Color = m_Layers[i].Color.WithAlpha(m_LayerAlpha[i] * a);
    }

    /// <summary>The beam's length: its sprite's local y scale.</summary>
    public float BeamLength => BeamRenderer != null ? BeamRenderer.Transform.LocalScale.Y : 0f;

    /// <summary>Strikes along the beam: drones take the damage here, ships are reported by the shooter's client.</summary>
    public void Fire()
    {
        var owner = m_Owner;
        if (owner == null) return;
        var origin = Transform.Position2D;
        // Drones are struck too: they take the damage here, locally.
        Scene.Physics.Raycast(origin, new Vector2(m_Direction.X, m_Direction.Y), BeamLength, Layers.PlayerMask | Layers.EnemyMask, m_Hits);
        var host = Host;
        for (int i = 0; i < m_Hits.Count; i++)
        {
            var hit = m_Hits[i];
            var entity = hit.Collider.SceneObject.GetComponent<Entity>();
            if (entity == null || entity == owner) continue;
            if (entity.Type == EntityType.ENEMY)
            {
                entity.MakeDamage(Damage);
            }
            else if (entity is PlayerEntity ship && owner is PlayerEntity shooter)
            {
                shooter.ReportHit(ship, Damage);
            }
            else
            {
                continue;
            }
            if (HitEffect != null && host != null)
            {
                var fx = host.EffectsPool.Spawn(HitEffect, new Vector3(hit.Point, 0f), Quaternion.Identity);
                if (OwnerColor() is { } color) TintEffect(fx, color);
            }
        }
        m_Hits.Clear();
    }

    /// <summary>Holds the beam at the owner's muzzle along its current aim; ends with the owner's life.</summary>
    private void Follow()
    {
        var owner = m_Owner as PlayerEntity;
        if (m_Owner == null) return;
        // A pooled ship may already fly for someone else: the beam belongs to the life that fired it.
        if (!m_Owner.SceneObject.ActiveInHierarchy || m_Owner.Id != m_OwnerId)
        {
            ReturnToPool();
            return;
        }
        var offset = owner != null ? owner.GetMuzzlePosition(m_MuzzleIndex) : m_Direction;
        var p = m_Owner.Transform.Position;
        Transform.Position = new Vector3(p.X + offset.X, p.Y + offset.Y, 0f);
        if (offset.X * offset.X + offset.Y * offset.Y > 1e-12f)
        {
            m_Direction = offset;
            TurnTo(offset);
        }
    }

    private static void TintEffect(SceneObject effect, Color color)
    {
        var ps = effect.GetComponent<ParticleSystem>();
        if (ps != null) ps.StartColor = color;
    }
}
