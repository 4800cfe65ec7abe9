/*
 * Checks what projectiles do to ships: who reports a hit, how much damage it carries, and when the
 * projectile leaves its pool. Each test builds an Arena, places ships on the x axis and either
 * fires a projectile directly with Shoot or pulses the aim axis so that a weapon fires by itself.
 * Running the arena then carries out flight and collision, and the results are read from the
 * recorded reports, the ships' health and the pools. Lasers and homing rockets have rules of their
 * own and are checked separately.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Tests.Combat;

public class HitTests
{
    public enum Shooter { Controlled, RemoteHuman, Bot }

    /// <summary>
    /// A hit is reported when the shooter is the locally controlled ship, or when it is a bot and
    /// this client is the master. A remote human's hit is never reported here, not even by the
    /// master, so one hit gives one report across the clients.
    /// </summary>
    [Theory]
    [InlineData(false, Shooter.Controlled, true)]
    [InlineData(false, Shooter.RemoteHuman, false)]
    [InlineData(false, Shooter.Bot, false)]
    [InlineData(true, Shooter.Controlled, true)]
    [InlineData(true, Shooter.RemoteHuman, false)]
    [InlineData(true, Shooter.Bot, true)]
    public void Only_the_client_that_controls_the_shooter_reports_a_hit_but_every_client_spends_the_bullet(bool master, Shooter kind, bool reports)
    {
        var arena = new Arena();
        arena.Host.IsMasterClient = master;
        var owner = arena.Player(kind == Shooter.Bot ? -101 : 2, local: kind == Shooter.Controlled, bot: kind == Shooter.Bot);
        var shooter = arena.Ship(owner);
        var target = arena.Ship(arena.Player(3), 3f, 0f);
        // Starts between the two ships, 1.5 units before the target's centre, so 0.2 s is enough
        // to arrive.
        var bullet = arena.Shoot<GunBulletEntity>(ArenaContent.GUN_BULLET, shooter, new Vector2(1.5f, 0f), Vector2.UnitX);
        arena.Run(0.2f);
        Assert.Equal(reports ? 1 : 0, arena.Reports.Count);
        Assert.False(arena.IsSpawned(bullet));
        // The ships' spawn effects may still be in the pool, but the spark was spawned after them
        // and is therefore the last entry.
        Assert.Equal(ArenaContent.HIT_EFFECT, arena.Host.EffectsPool.TemplateOf(arena.Host.EffectsPool.Spawned[^1]));
        if (reports)
        {
            var r = arena.Reports[0];
            Assert.Same(owner, r.Source);
            Assert.Same(target.Controller, r.Target);
            Assert.Equal(target.Id, r.Id);
            Assert.Equal(100 - bullet.Damage, target.Health);
        }
    }

    /// <summary>
    /// With two steps of the damage bonus the factor is 1.24, so 10 becomes 12.4 and is sent as 12.
    /// The target's health falls by the same rounded number, from 100 to 88.
    /// </summary>
    [Fact]
    public void The_report_carries_the_damage_times_the_shooters_bonus_rounded()
    {
        var arena = new Arena();
        var shooter = arena.Ship(arena.Player(1, local: true));
        shooter.RecalculateDamage(2); // 1.24
        var target = arena.Ship(arena.Player(3), 3f, 0f);
        var bullet = arena.Shoot<GunBulletEntity>(ArenaContent.GUN_BULLET, shooter, new Vector2(1.5f, 0f), Vector2.UnitX);
        bullet.Damage = 10;
        arena.Run(0.2f);
        Assert.Equal(12, arena.Reports.Single().Damage);
        Assert.Equal(88, target.Health);
    }

    [Fact]
    public void A_bullet_flies_through_its_own_ship()
    {
        var arena = new Arena();
        var shooter = arena.Ship(arena.Player(1, local: true));
        // Fired from behind the shooter, so that its path leads straight through the ship at the
        // origin.
        var bullet = arena.Shoot<GunBulletEntity>(ArenaContent.GUN_BULLET, shooter, new Vector2(-2f, 0f), Vector2.UnitX);
        arena.Run(0.4f);
        Assert.True(arena.IsSpawned(bullet));
        Assert.True(bullet.Transform.Position.X > 1f, "it kept flying past the ship");
        Assert.Empty(arena.Reports);
        Assert.Equal(100, shooter.Health);
    }

    [Fact]
    public void A_bullet_runs_out_of_life_without_an_effect()
    {
        var arena = new Arena();
        var shooter = arena.Ship(arena.Player(1, local: true));
        var bullet = arena.Shoot<GunBulletEntity>(ArenaContent.GUN_BULLET, shooter, new Vector2(1f, 0f), Vector2.UnitX);
        // Nothing stands in its way, so only the end of its lifetime can take it out of the pool.
        arena.Run(bullet.LifeTimeMax + 0.1f);
        Assert.False(arena.IsSpawned(bullet));
        // The shooter's own spawn burst may still be fading; only a hit spark would be wrong.
        Assert.DoesNotContain(arena.Host.EffectsPool.Spawned, o => o.Name == ArenaContent.HIT_EFFECT);
    }

    [Fact]
    public void Pellets_spread_within_their_angle_and_hit_like_bullets()
    {
        var arena = new Arena();
        var shooter = arena.Ship(arena.Player(1, local: true));
        var target = arena.Ship(arena.Player(3), 2f, 0f);
        // ToList fires the shots now and once. A lazy query would fire twenty new pellets each
        // time it is read.
        var pellets = Enumerable.Range(0, 20).Select(_ => arena.Shoot<ShotgunBulletEntity>(ArenaContent.SHOTGUN_PELLET, shooter, new Vector2(0.6f, 0f), Vector2.UnitX)).ToList();
        foreach (var p in pellets)
        {
            // The shots were aimed along the x axis, so the angle of the flight direction is the
            // spread itself, here in degrees and without its sign.
            float angle = MathF.Abs(MathF.Atan2(p.Direction.Y, p.Direction.X)) * 180f / MathF.PI;
            Assert.True(angle <= p.RandomAngle + 1e-3f);
            // The speed gets a random addition too, which only ever makes a pellet faster.
            Assert.InRange(p.Velocity.Length(), p.Speed, p.Speed + p.SpeedRandom);
        }
        Assert.True(pellets.Select(p => p.Direction.Y).Distinct().Count() > 10, "each pellet gets its own spread");
        arena.Run(0.3f);
        Assert.True(arena.Reports.Count >= 10, $"most pellets hit at close range ({arena.Reports.Count})");
        Assert.All(arena.Reports, r => Assert.Same(target.Controller, r.Target));
    }

    /// <summary>
    /// The beam has to go through ships instead of stopping at the first. Three stand in its line
    /// at 2, 4 and 6, and a fourth stands 3 units to the side and must stay unharmed.
    /// </summary>
    [Fact]
    public void A_laser_across_three_ships_in_a_line_reports_each_once()
    {
        var arena = new Arena();
        var shooter = arena.Ship(arena.Player(1, local: true));
        var targets = new[] { 2f, 4f, 6f }.Select((x, i) => arena.Ship(arena.Player(3 + i), x, 0f)).ToList();
        var aside = arena.Ship(arena.Player(9), 4f, 3f);
        shooter.SetWeapon(arena.Content.Laser);
        arena.Scene.Input.SetAxis("AimX", 60f);
        arena.Scene.Tick(0.02f);
        // The aim was held for one frame only. Held longer, the weapon could fire again and Single
        // would throw.
        arena.Scene.Input.SetAxis("AimX", 0f);
        var laser = (LaserEntity)arena.Host.BulletsPool.Spawned.Single().GetComponent<BaseBulletEntity>()!;
        // The beam is still charging about 0.72 s after the shot and has struck by about 1.02 s,
        // so the strike is caught between the two runs.
        arena.Run(0.7f);
        Assert.Empty(arena.Reports); // still charging
        Assert.Equal(LaserEntity.LaserPhases.Charge, laser.CurrentPhase);
        arena.Run(0.3f);
        // Compares the order as well: the reports run from the nearest ship to the farthest.
        Assert.Equal(targets.Select(t => t.Controller), arena.Reports.Select(r => r.Target));
        Assert.All(arena.Reports, r => Assert.Equal(laser.Damage, r.Damage));
        Assert.Equal(100, aside.Health);
        arena.Run(1f);
        Assert.Equal(3, arena.Reports.Count); // it strikes once
        Assert.False(arena.IsSpawned(laser)); // gone after its flash
    }

    [Fact]
    public void The_whole_beam_fades_in_while_charging_in_the_shooters_colour()
    {
        var arena = new Arena();
        var owner = arena.Player(1, local: true);
        var shooter = arena.Ship(owner);
        var laser = arena.Shoot<LaserEntity>(ArenaContent.LASER, shooter, Vector2.Zero, Vector2.UnitX);
        var layers = new List<SpriteRenderer>();
        // Inactive children are included, so that a layer which is switched off at first is
        // checked as well.
        laser.SceneObject.GetComponentsInChildren(layers, includeInactive: true);
        Assert.All(layers, l => Assert.Equal(0f, l.Color.A)); // nothing shows before the charge
        arena.Run(0.5f); // the charge is at full strength from 0.4 s
        var colour = owner.GetColor();
        Assert.Equal(1f, laser.BeamRenderer!.Color.A, 3);
        Assert.All(layers, l => Assert.True(l.Color.A > 0f));
        Assert.Equal((colour.R, colour.G, colour.B), (laser.BeamRenderer.Color.R, laser.BeamRenderer.Color.G, laser.BeamRenderer.Color.B));
        // The glow is recognised by the owner's red component and an alpha below 1, the core by
        // pure white.
        Assert.Contains(layers, l => l != laser.BeamRenderer && l.Color.R == colour.R && l.Color.A < 1f); // a tinted glow
        Assert.Contains(layers, l => l.Color.R == 1f && l.Color.G == 1f && l.Color.B == 1f); // a white-hot core
    }

    [Fact]
    public void A_laser_ends_with_the_life_of_its_ship()
    {
        var arena = new Arena();
        var shooter = arena.Ship(arena.Player(1, local: true));
        var target = arena.Ship(arena.Player(3), 3f, 0f);
        shooter.SetWeapon(arena.Content.Laser);
        arena.Scene.Input.SetAxis("AimX", 60f);
        arena.Scene.Tick(0.02f);
        arena.Scene.Input.SetAxis("AimX", 0f);
        var laser = arena.Host.BulletsPool.Spawned.Single();
        // The shooter dies one frame after firing, long before the charge ends. The run of 1.2 s
        // covers the moment at which the beam would have struck the target.
        shooter.Kill();
        arena.Run(1.2f);
        Assert.False(arena.Host.BulletsPool.IsSpawned(laser));
        Assert.Empty(arena.Reports);
        Assert.Equal(100, target.Health);
    }

    /// <summary>
    /// A homing rocket does not hit ships when a ship fired it. The target at x = 2 lies right in
    /// its path, yet the rocket is beyond 3 after a second, still spawned and without a report.
    /// </summary>
    [Fact]
    public void A_homing_rocket_fired_by_a_ship_flies_through_other_ships()
    {
        var arena = new Arena();
        var shooter = arena.Ship(arena.Player(1, local: true));
        var target = arena.Ship(arena.Player(3), 2f, 0f);
        var rocket = arena.Shoot<RocketEntity>(ArenaContent.HOMING_ROCKET, shooter, new Vector2(0.6f, 0f), Vector2.UnitX);
        arena.Run(1f);
        Assert.True(arena.IsSpawned(rocket));
        Assert.True(rocket.Transform.Position.X > 3f);
        Assert.Empty(arena.Reports);
        Assert.Equal(100, target.Health);
        Assert.True(rocket.RealSpeed > rocket.Speed, "it keeps speeding up in its own count");
    }

    [Fact]
    public void The_rocket_pickup_hurts_ships_under_the_ordinary_hit_rule()
    {
        var arena = new Arena();
        var shooter = arena.Ship(arena.Player(1, local: true));
        var target = arena.Ship(arena.Player(3), 3f, 0f);
        shooter.SetWeapon(arena.Content.Rocket);
        arena.Scene.Input.SetAxis("AimX", 60f);
        arena.Scene.Tick(0.02f);
        arena.Scene.Input.SetAxis("AimX", 0f);
        // The list is taken while the rockets fly, because they leave the spawned set on impact
        // and their damage is still needed afterwards.
        var rockets = arena.Host.BulletsPool.Spawned.Select(o => o.GetComponent<GunBulletEntity>()!).ToList();
        Assert.Equal(2, rockets.Count); // one per wing
        // The pickup's rockets are ordinary bullets and not the homing kind, which is why ships
        // can be hit by them.
        Assert.All(rockets, r => Assert.IsNotType<RocketEntity>(r));
        arena.Run(1f);
        Assert.Equal(2, arena.Reports.Count);
        Assert.All(arena.Reports, r => Assert.Same(target.Controller, r.Target));
        // Both rockets count in full, so the target loses twice the damage of one.
        Assert.Equal(100 - 2 * rockets[0].Damage, target.Health);
        Assert.All(rockets, r => Assert.False(arena.IsSpawned(r)));
    }

    /// <summary>
    /// From (5, 0) towards (0, 10) both limits apply: the length grows from 5 to 6, not to 10, and
    /// the angle to 0.03, not to a quarter turn. In the second case the goal is only about 0.01
    /// away in angle and almost equal in length, so the result is the goal itself, with no
    /// overshoot.
    /// </summary>
    [Fact]
    public void Rotate_towards_turns_by_at_most_the_step_and_changes_length_by_at_most_one()
    {
        var v = RocketEntity.RotateTowards(new Vector2(5f, 0f), new Vector2(0f, 10f), 0.03f, 1f);
        Assert.Equal(6f, v.Length(), 4);
        Assert.Equal(0.03f, MathF.Atan2(v.Y, v.X), 4);
        var near = RocketEntity.RotateTowards(new Vector2(1f, 0f), new Vector2(1f, 0.01f), 0.03f, 1f);
        Assert.Equal(new Vector2(1f, 0.01f).Length(), near.Length(), 4);
        Assert.Equal(MathF.Atan2(0.01f, 1f), MathF.Atan2(near.Y, near.X), 4);
    }
}
