using System.Numerics;
using System.Runtime.CompilerServices;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Net.Messages;

namespace Tornvale.Net;

/// <summary>
/// Whether a client's report of its own hit could be true, judged on the master: the shooter flies (or died
/// just now), the amount is what one of the weapons it may hold deals with its damage skill, the victim is
/// within that weapon's reach, and the hits come no faster than its volleys. Every bound allows half a second
/// of network delay, so a hit the shooter honestly saw is never refused.
/// </summary>
public static class HitReports
{
    public const float SLACK_SECONDS = ShipReports.SLACK_SECONDS;

    /// <summary>The bodies' own size: a hit counts where the projectile touches the ship's edge, not its centre.</summary>
    public const float BODY_MARGIN = 1f;

    /// <summary>How long after the master's word a client may still act on what it held: a round trip, with a resend.</summary>
    public const float DEATH_GRACE_SECONDS = 2f * SLACK_SECONDS;

    /// <summary>Why a hit was refused, for the log line.</summary>
    public enum Fault
    {
        None,
        NotOwnHit,
        DeadShooter,
        Amount,
        OutOfReach,
        TooFast,
    }

    /// <summary>What one weapon can do: the damage of one hit, how far it carries and how often it hits.</summary>
    internal readonly record struct Profile(int Damage, float Reach, float FlightTime, int PerVolley, float FireRate, bool Pierces);

    /// <summary>A shooter as the master sees it when its hit arrives.</summary>
    internal readonly record struct Shooter(Vector2 Position, float Flown, float BonusDamage, WeaponTemplate? Given,
        WeaponTemplate? Default, bool Cutting)
    {
        public static Shooter Of(PlayerEntity ship) => new(ship.BodyPosition, HitReports.Flown(ship), ship.BonusDamage, ship.GivenWeapon,
            ship.DefaultWeapon, ship.Bonuses.ActiveBonuses.OfType<BladeBonus>().Any(b => b.CutWithin(SLACK_SECONDS)));
    }

    /// <summary>One participant's record on the master: its last death and what its volleys have left.</summary>
    internal sealed class Ledger
    {
        private readonly Dictionary<(WeaponTemplate Weapon, short Target), (float Tokens, double Time)> m_Volleys = [];

        private WeaponTemplate? m_Given;

        public (double Time, Shooter Ship)? Death { get; private set; }

        /// <summary>The weapon given before the present one, and since when it is gone: its last shots may still land.</summary>
        public (WeaponTemplate Weapon, double Since)? Previous { get; private set; }

        /// <summary>Notes the weapon the shooter holds now; a change keeps the one before for its last shots.</summary>
        public void NoteGiven(WeaponTemplate? given, double now)
        {
            if (given == m_Given) return;
            if (m_Given != null) Previous = (m_Given, now);
            m_Given = given;
        }

        public void NoteDeath(double time, PlayerEntity ship) => Death = (time, Shooter.Of(ship));

        /// <summary>
        /// Takes one hit out of the weapon's volleys, refilled at the fire rate. A burst may hold every volley still
        /// in flight and those that fit in the slack: a shooter closing in lands them faster than it fires. A beam
        /// pierces, so its hits are counted per victim.
        /// </summary>
        public bool TakeHit(WeaponTemplate weapon, Profile profile, short target, double now)
        {
            var key = (weapon, profile.Pierces ? target : (short)-1);
            float rate = profile.PerVolley / MathF.Max(profile.FireRate, 1e-3f);
            float capacity = profile.PerVolley + rate * (profile.FlightTime + SLACK_SECONDS);
            float tokens = m_Volleys.TryGetValue(key, out var last)
                ? MathF.Min(capacity, last.Tokens + rate * (float)Math.Max(0.0, now - last.Time))
                : capacity;
            if (tokens < 1f) return false;
            m_Volleys[key] = (tokens - 1f, now);
            return true;
        }
    }

    private static readonly ConditionalWeakTable<ObjectPool, Dictionary<string, Profile?>> s_Profiles = new();

    /// <summary>How fast a ship can fly now: a full stick drives it at a share of its top speed.</summary>
    public static float Flown(PlayerEntity ship) => ShipReports.TopSpeed(ship) * PlayerEntity.MOVE_INPUT_CAP / PlayerEntity.STICK_MAGNITUDE;

    /// <summary>Judges a hit <paramref name="sender"/> reports on <paramref name="target"/>; the volley is spent only when it passes.</summary>
    public static Fault Judge(MainController main, PlayerController sender, PlayerController target, DamageMessage hit)
    {
        var victim = target.Entity;
        if (victim == null || hit.Source != sender.ActorNumber || target == sender) return Fault.NotOwnHit;
        double now = main.Scene.Clock.RealTimeSinceStartupPrecise;
        Shooter shooter;
        float since = 0f;
        if (sender.Entity is { Health: > 0 } ship)
        {
            shooter = Shooter.Of(ship);
        }
        // A shooter's client reports its hits until it hears of its death, and a hit may be resent on the way back.
        else if (sender.Hits.Death is { } death && now - death.Time <= DEATH_GRACE_SECONDS)
        {
            shooter = death.Ship;
            since = (float)(now - death.Time);
        }
        else
        {
            return Fault.DeadShooter;
        }
        sender.Hits.NoteGiven(shooter.Given, now);
        float distance = Vector2.Distance(shooter.Position, victim.BodyPosition);
        float victimSlack = Flown(victim) * (SLACK_SECONDS + since);
        var fault = Fault.Amount;
        if (shooter.Cutting)
        {
            var blade = BladeProfile();
            if (Fits(hit.Amount, blade.Damage, shooter.BonusDamage))
            {
                if (distance <= blade.Reach + shooter.Flown * SLACK_SECONDS + victimSlack + BODY_MARGIN) return Fault.None;
                fault = Fault.OutOfReach;
            }
        }
        var previous = sender.Hits.Previous;
        foreach (var weapon in new[] { shooter.Given, shooter.Default, previous?.Weapon })
        {
            if (weapon == null || ProfileOf(main, weapon) is not { } profile || !Fits(hit.Amount, profile.Damage, shooter.BonusDamage)) continue;
            if (weapon == previous?.Weapon && weapon != shooter.Given && weapon != shooter.Default
                && now - previous.Value.Since > profile.FlightTime + DEATH_GRACE_SECONDS) continue;
            // The shooter may have flown on since it fired, and both ships while the report travelled.
            float reach = profile.Reach + shooter.Flown * (profile.FlightTime + SLACK_SECONDS) + victimSlack + BODY_MARGIN;
            if (distance > reach)
            {
                if (fault == Fault.Amount) fault = Fault.OutOfReach;
                continue;
            }
            if (sender.Hits.TakeHit(weapon, profile, victim.Id, now)) return Fault.None;
            fault = Fault.TooFast;
        }
        return fault;
    }

    /// <summary>Between what one hit of the weapon deals without the damage skill and with the shooter's.</summary>
    private static bool Fits(int amount, int damage, float bonusDamage) =>
        amount >= MathUtil.RoundToInt(damage * MathF.Min(1f, bonusDamage)) && amount <= MathUtil.RoundToInt(damage * MathF.Max(1f, bonusDamage));

    private static Profile BladeProfile() =>
        new(BladeBonus.BLADE_DAMAGE, PowerUpFactory.BLADE_REACH + ArenaContent.SHIP_RADIUS, 0f, 1, 0f, false);

    /// <summary>The weapon's hit profile, read once from its projectile template; null for one that cannot hit ships.</summary>
    internal static Profile? ProfileOf(MainController main, WeaponTemplate weapon)
    {
        var pool = main.BulletPool ?? main.Scene.Pools.GetOrCreate(ArenaPools.Bullets);
        if (!pool.HasTemplate(weapon.Bullet)) return null;
        var known = s_Profiles.GetOrCreateValue(pool);
        lock (known)
        {
            if (!known.TryGetValue(weapon.Bullet, out var profile))
            {
                profile = Read(pool, weapon.Bullet);
                known[weapon.Bullet] = profile;
            }
            if (profile is not { } p) return null;
            float muzzle = weapon.Muzzles.Length == 0 ? 0f : weapon.Muzzles.Max(m => new Vector2(m.X, m.Y).Length());
            return p with { Reach = p.Reach + muzzle, PerVolley = Math.Max(1, weapon.Muzzles.Length) * Math.Max(1, weapon.BulletsPerShot), FireRate = weapon.FireRate };
        }
    }

    // A projectile without a lifetime flies on until it hits: its reach is the arena.
    private static Profile Flying(int damage, float speed, float life) =>
        life > 0f ? new Profile(damage, speed * life, life, 1, 0f, false) : new Profile(damage, float.MaxValue, 0f, 1, 0f, false);

    // A look at a pooled projectile, taken far off and handed back at once: the pool's templates are code.
    private static Profile? Read(ObjectPool pool, string template)
    {
        var obj = pool.Spawn(template, new Vector3(1e6f, 1e6f, 0f), Quaternion.Identity);
        try
        {
            return obj.GetComponent<BaseBulletEntity>() switch
            {
                // A ship's homing rocket flies through ships.
                RocketEntity => null,
                LaserEntity laser => new Profile(laser.Damage, laser.BeamLength, 0f, 1, 0f, true),
                ShotgunBulletEntity pellet => Flying(pellet.Damage, pellet.Speed + pellet.SpeedRandom, pellet.LifeTimeMax),
                GunBulletEntity bullet => Flying(bullet.Damage, bullet.Speed, bullet.LifeTimeMax),
                _ => null,
            };
        }
        finally
        {
            pool.Despawn(obj);
        }
    }
}
