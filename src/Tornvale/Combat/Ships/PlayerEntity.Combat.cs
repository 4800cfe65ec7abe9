using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

public partial class PlayerEntity
{
    /// <summary>
    /// A hit applied here without a message (a drone's shot, the practice range): nobody announces it,
    /// so the master destroys the ship the moment its health runs out.
    /// </summary>
    public override void MakeDamage(int damage)
    {
        if (LowerHealth(damage) && Host is { IsMasterClient: true }) Kill();
    }

    /// <summary>
    /// Takes a hit's health with its sound, and never destroys the ship; true when this hit used up the
    /// last of it. A shield rings instead; a ship already out of health takes nothing.
    /// </summary>
    public bool LowerHealth(int damage)
    {
        if (Health <= 0) return false;
        var host = Host;
        if (!Invariable)
        {
            host?.PlaySound(ArenaSounds.BulletHit, GetAudioPosition());
            Health -= damage;
            return Health <= 0;
        }
        if (Bonuses.Contains(BonusController.BonusType.Shield)) host?.PlaySound(ArenaSounds.ShieldHit, GetAudioPosition());
        return false;
    }

    public override bool IsKilled() => Health <= 0;

    public override void Kill()
    {
        var host = Host;
        var pos = Transform.Position;
        host?.PlaySound(ArenaSounds.ExplosionSmall, pos);
        Bonuses.Reset();
        var controller = Controller;
        if (DeathEffect != null && host != null)
        {
            var effect = host.EffectsPool.Spawn(DeathEffect, pos, Quaternion.Identity);
            if (controller != null) TintParticles(effect, controller.GetColor(), keepAlpha: false);
        }
        if (controller != null && controller.Entity == this) controller.Entity = null;
        ReturnToPool();
        if (controller != null) host?.DespawnFindingHelper(controller);
    }

    /// <summary>
    /// Whether this client reports the hits of this ship's weapons: it is the ship this client flies,
    /// or this client is the master and the ship is a bot's.
    /// </summary>
    public bool ReportsHitsHere()
    {
        var host = Host;
        if (host == null || Controller == null) return false;
        if (host.ControlledPlayer?.Entity == this) return true;
        return host.IsMasterClient && Controller.IsBot;
    }

    /// <summary>Sends the damage of a hit on another ship, if this client is the one that reports it.</summary>
    public void ReportHit(PlayerEntity target, int damage)
    {
        if (target == this || target.Controller == null || !ReportsHitsHere()) return;
        Host!.SendDamage(Controller, target.Controller, MathUtil.RoundToInt(damage * BonusDamage), target.Id);
    }

    public void RecalculateHealth(int power)
    {
        int max = MAX_HEALTH + HEALTH_PER_SKILL * power;
        // In double the quotient of these integers is exact at halves, so halves go to even as they should
        // (a float fraction turns 21 of 100 into 31.499998 of 150 instead of 31.5).
        Health = m_MaxHealth > 0 ? (int)Math.Round((double)max * Health / m_MaxHealth, MidpointRounding.ToEven) : 0;
        m_MaxHealth = max;
    }

    public void RecalculateSpeed(int power) => BonusSpeed = SPEED_PER_SKILL * power;

    public void RecalculateDamage(int power) => BonusDamage = 1f + DAMAGE_PER_SKILL * power;

    public void RecalculateAmmo(int power) => BonusAmmo = 1f + AMMO_PER_SKILL * power;
}
