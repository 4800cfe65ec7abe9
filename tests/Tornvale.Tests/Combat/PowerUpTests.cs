/*
 * Grants power-ups through a ship's Bonuses controller and advances the arena's clock to watch
 * them work. Timed bonuses pass through ChargingUp, InWork and ChargingDown, so the tests pick run
 * lengths that land just before or after a phase change. Blade and explosion hits are not read
 * from the victim's health but from arena.Reports, which holds attacker, victim, damage and victim
 * ship id. Whether a report is made depends on who owns the ship and on whether the host is the
 * master client.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;
using static Tornvale.Combat.BonusController;

namespace Tornvale.Tests.Combat;

/// <summary>The power-ups a ship's controller grants: timed shields and blades, explosions, health and skills.</summary>
public class PowerUpTests
{
    /// <summary>
    /// Single also makes this a check: it throws when the ship has no shield or more than one.
    /// </summary>
    private static ShieldBonus ShieldOf(PlayerEntity ship) => ship.Bonuses.ActiveBonuses.OfType<ShieldBonus>().Single();

    [Fact]
    public void A_shield_protects_for_its_whole_duration_then_lets_damage_through()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.Bonuses.AddBonus(BonusType.Shield);
        Assert.True(ship.Invariable);
        Assert.True(arena.Host.BonusPool.IsSpawned(ShieldOf(ship).ShieldRenderer!.SceneObject));
        // At 5.1 s the shield is fading but still counts as active; 0.2 s later it must be gone,
        // which pins its whole life between 5.1 and 5.3 s.
        arena.Run(5.1f);
        Assert.True(ship.Bonuses.Contains(BonusType.Shield));
        Assert.Equal(ChargePhase.ChargingDown, ShieldOf(ship).CurrentPhase);
        arena.Run(0.2f);
        Assert.False(ship.Bonuses.Contains(BonusType.Shield));
        Assert.False(ship.Invariable);
        Assert.DoesNotContain(arena.Host.BonusPool.Spawned, o => o.Name == ArenaContent.SHIELD);
        ship.MakeDamage(30);
        // 100 - 30 = 70: the full damage lands once the shield has gone.
        Assert.Equal(70, ship.Health);
    }

    [Fact]
    public void A_second_shield_extends_a_working_one_and_brings_a_fading_one_back()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.Bonuses.AddBonus(BonusType.Shield);
        arena.Run(3f);
        ship.Bonuses.AddBonus(BonusType.Shield); // in work: another 4.2 s from now
        Assert.Single(ship.Bonuses.ActiveBonuses);
        // The second shield came at 3 s and restarts the 4.2 s of work, so the shield still works
        // 4.1 s later and is fading at 4.3 s. Without the extension it would have ended by now.
        arena.Run(4.1f);
        Assert.Equal(ChargePhase.InWork, ShieldOf(ship).CurrentPhase);
        arena.Run(0.2f);
        Assert.Equal(ChargePhase.ChargingDown, ShieldOf(ship).CurrentPhase);
        ship.Bonuses.AddBonus(BonusType.Shield);
        // A fading shield goes back to charging up rather than straight to work, so the next check
        // has to wait out the charge.
        Assert.Equal(ChargePhase.ChargingUp, ShieldOf(ship).CurrentPhase);
        arena.Run(0.6f);
        Assert.Equal(ChargePhase.InWork, ShieldOf(ship).CurrentPhase);
        Assert.True(ship.Invariable);
    }

    [Fact]
    public void A_working_blade_speeds_the_ship_up_and_stops_with_the_ship()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.MaxSpeed = 2f;
        ship.BonusSpeed = 0.3f;
        ship.Bonuses.AddBonus(BonusType.Blade);
        // Long enough for the blade to finish charging up; the speed is read once it is working.
        arena.Run(0.6f);
        Assert.Equal(4.14f, ship.BladeSpeed, 4);
        ship.MoveInputDirection = new Vector2(60f, 0f);
        // 3.105 is 0.75 × 4.14, so at this stick input the target speed is three quarters of the
        // blade speed.
        Assert.Equal(3.105f, ship.TargetSpeed(), 4);
        // Reset must both clear the speed and return the blade's object to the pool, or the next
        // user of the ship would inherit them.
        ship.Bonuses.Reset();
        Assert.Equal(0f, ship.BladeSpeed);
        Assert.DoesNotContain(arena.Host.BonusPool.Spawned, o => o.Name == ArenaContent.BLADE);
    }

    [Theory]
    [InlineData(true, false, true)]   // the owner is the ship this client flies
    [InlineData(false, true, true)]   // a bot's blade, on the master
    [InlineData(false, false, false)] // somebody else's blade: its own client reports it
    public void A_blade_cut_is_reported_by_the_owners_client_or_the_master_for_a_bot(bool local, bool bot, bool reported)
    {
        var arena = new Arena();
        var owner = arena.Player(2, local: local, bot: bot);
        var ship = arena.Ship(owner);
        // Being local is not enough by itself: the host must also know this player as the one it
        // controls.
        if (local) arena.Host.ControlledPlayer = owner;
        ship.BonusDamage = 1.12f;
        var victim = arena.Ship(arena.Player(3), 20f, 0f);
        ship.Bonuses.AddBonus(BonusType.Blade);
        var blade = ship.Bonuses.ActiveBonuses.OfType<BladeBonus>().Single();
        // OnHit is called by hand, so the victim can stay 20 units away and no real collision adds
        // reports of its own.
        blade.OnHit(victim.RigidBody!);
        Assert.Empty(arena.Reports); // charging up: harmless
        arena.Run(0.6f);
        blade.OnHit(ship.RigidBody!); // its own ship
        blade.OnHit(victim.RigidBody!);
        Assert.Equal(reported ? 1 : 0, arena.Reports.Count);
        // 100 blade damage × the 1.12 bonus = 112.
        if (reported) Assert.Equal((owner, victim.Controller!, 112, victim.Id), arena.Reports[0]);
    }

    [Fact]
    public void Each_explosion_pickup_makes_its_own_blast_and_hits_in_range_only()
    {
        var arena = new Arena();
        var owner = arena.Ship(arena.Player(2));
        owner.BonusDamage = 1.36f;
        var near = arena.Ship(arena.Player(3), 2.9f, 0f);
        // Marks the limit of the blast: a ship at 2.9 is hit and one at exactly 3 is not.
        var edge = arena.Ship(arena.Player(4), 3f, 0f);
        owner.Bonuses.AddBonus(BonusType.Explosion);
        // Unlike a second shield, a second explosion doesn't extend the first; both blasts run
        // side by side.
        owner.Bonuses.AddBonus(BonusType.Explosion);
        Assert.Equal(2, arena.Host.BonusPool.Spawned.Count(o => o.Name == ArenaContent.EXPLOSION));
        arena.Run(0.4f);
        Assert.Equal(2, arena.Reports.Count);
        // 50 × 1.36 = 68, reported once for each of the two blasts and against the near ship
        // alone.
        Assert.All(arena.Reports, r => Assert.Equal((owner.Controller, near.Controller!, 68, near.Id), r));
        Assert.Equal(100, edge.Health);
        Assert.Equal(100, owner.Health);
        Assert.DoesNotContain(arena.Host.BonusPool.Spawned, o => o.Name == ArenaContent.EXPLOSION);
    }

    [Fact]
    public void Off_the_master_an_explosion_shows_but_sends_nothing()
    {
        var arena = new Arena();
        arena.Host.IsMasterClient = false;
        var owner = arena.Ship(arena.Player(2));
        arena.Ship(arena.Player(3), 1f, 0f);
        owner.Bonuses.AddBonus(BonusType.Explosion);
        arena.Run(0.4f);
        Assert.Empty(arena.Reports);
        Assert.Contains(arena.Host.EffectsPool.Spawned, o => o.Name == ArenaContent.EXPLOSION_EFFECT);
    }

    [Fact]
    public void Health_fills_up_skills_count_levels_and_none_does_nothing()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.Bonuses.AddBonus(BonusType.None);
        Assert.Empty(ship.Bonuses.ActiveBonuses);
        for (int i = 0; i < 3; i++) ship.Bonuses.AddBonus(BonusType.SkillHealth);
        // Repeated skills share a single entry whose Power counts the levels.
        Assert.Equal(3, ship.Bonuses.ActiveBonuses.Single().Power);
        // 100 + 3 × 50 = 250.
        Assert.Equal(250, ship.MaxHealth);

        var other = arena.Ship(arena.Player(3), 5f, 0f);
        other.Bonuses.AddBonus(BonusType.SkillHealth);
        // Set after the skill, since a change of maximum health rescales the current health and
        // would move the 40.
        other.Health = 40;
        other.Bonuses.AddBonus(BonusType.Health);
        arena.Run(0.02f);
        // Health fills to the raised maximum of 150, not to the basic 100, and the bonus then
        // leaves the active list.
        Assert.Equal(150, other.Health);
        Assert.Contains(ArenaSounds.HealthPickUp, arena.Sounds);
        Assert.DoesNotContain(other.Bonuses.ActiveBonuses, b => b.Type == BonusType.Health);
    }

    [Fact]
    public void A_working_blade_cuts_the_ship_it_rams()
    {
        var arena = new Arena();
        // A bot's ship, so its cuts are reported by the master without making it the controlled
        // player.
        var owner = arena.Player(-102, bot: true);
        var ship = arena.Ship(owner, -4f, 0f);
        var victim = arena.Ship(arena.Player(3), 0f, 0f);
        ship.Bonuses.AddBonus(BonusType.Blade);
        // The blade is harmless while charging, so it must be working before the ship sets off to
        // cover the 4 units to its victim.
        arena.Run(0.6f);
        ship.MoveInputDirection = new Vector2(45f, 0f);
        arena.Run(1.5f);
        // Looks for one matching report rather than an exact count, as the run may produce more
        // than one. Without a damage bonus the cut is 100.
        Assert.Contains((owner, victim.Controller!, 100, victim.Id), arena.Reports);
    }
}
