using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>The armed weapon of one ship and its firing state.</summary>
public sealed class WeaponController
{
    public WeaponTemplate? Template;

    /// <summary>Volleys left.</summary>
    public int BulletsCounter;

    /// <summary>Game time of the last volley; 0 means none yet.</summary>
    private float m_LastShot;

    public bool HaveEnoughBullets => BulletsCounter > 0;

    public float LastShot => m_LastShot;

    public void Initialize(WeaponTemplate template)
    {
        Template = template;
        m_LastShot = 0f;
        BulletsCounter = template.BulletsMax;
    }

    /// <summary>
    /// One firing attempt from <paramref name="pos"/> along the unit <paramref name="aimDir"/>; true when a volley
    /// left. Its projectiles start <paramref name="advanceSeconds"/> along their flight, for a volley learnt of late.
    /// </summary>
    public bool FireStep(Vector3 pos, Vector3 aimDir, Entity owner, float advanceSeconds = 0f)
    {
        var template = Template;
        if (template == null || BulletsCounter <= 0) return false;
        var scene = owner.Scene;
        float now = scene.Clock.Time;
        if (m_LastShot != 0f && !(now > m_LastShot + template.FireRate)) return false;
        var host = scene.GetService<IArenaHost>();
        if (host == null) return false;
        var pool = host.BulletsPool;
        var muzzles = template.Muzzles;
        for (int i = 0; i < muzzles.Length; i++)
        {
            var spawn = pos + PlayerEntity.TurnToAim(muzzles[i], aimDir);
            for (int k = 0; k < template.BulletsPerShot; k++)
            {
                var bullet = pool.Spawn<BaseBulletEntity>(template.Bullet, spawn, Quaternion.Identity);
                bullet.Initialize(aimDir, i, owner);
                bullet.AdvanceBy(advanceSeconds);
            }
        }
        if (owner.Type == EntityType.PLAYER && template.ShotSource != null && owner is PlayerEntity ship)
        {
            host.PlaySound(template.ShotSource, ship.GetAudioPosition());
        }
        BulletsCounter -= 1;
        m_LastShot = now;
        return true;
    }
}
