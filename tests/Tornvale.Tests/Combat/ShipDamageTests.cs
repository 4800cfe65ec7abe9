/*
 * Covers a ship's health, skills, death and on-screen marks. Arena supplies the host, players and
 * ships, and records sounds and errors for the tests to read. Damage takes different paths: an
 * invariable ship loses nothing, a ship on the master is destroyed when its health runs out, and
 * one elsewhere stays in place with negative health until it is killed. The health bar is tested
 * alone in a bare scene, and the last tests read the sprites and label that spawning sets up.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Tests.Combat;

public class ShipDamageTests
{
    /// <summary>
    /// A bare shield bonus that can be added to a ship without the charging phases or pooled
    /// visuals of the real one.
    /// </summary>
    private sealed class Shield(PlayerEntity owner) : BaseBonus(owner, 5f)
    {
        /// <summary>
        /// Sets the type by which the bonus is recognised as a shield, and returns itself so the
        /// call fits inside Bonuses.Add.
        /// </summary>
        public Shield Ready()
        {
            Type = BonusController.BonusType.Shield;
            return this;
        }
    }

    /// <summary>
    /// The maximum is 100 + 50 × power, and health is scaled by the same ratio: 50 of 100 becomes
    /// 75 of 150.
    /// </summary>
    [Theory]
    [InlineData(50, 1, 75, 150)]
    [InlineData(21, 1, 32, 150)] // 31.5 rounds to even
    [InlineData(53, 1, 80, 150)] // 79.5 rounds to even
    [InlineData(15, 5, 52, 350)] // 52.5 rounds to even
    [InlineData(-20, 1, -30, 150)] // a ship waiting for its kill stays below zero
    public void RecalculateHealth_keeps_the_health_fraction(int health, int power, int expected, int max)
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.Health = health;
        ship.RecalculateHealth(power);
        Assert.Equal(expected, ship.Health);
        Assert.Equal(max, ship.MaxHealth);
    }

    [Fact]
    public void Skill_levels_set_speed_damage_and_ammunition()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.Bonuses.AddBonus(BonusController.BonusType.SkillHealth);
        ship.Bonuses.AddBonus(BonusController.BonusType.SkillHealth);
        ship.Bonuses.AddBonus(BonusController.BonusType.SkillHealth);
        // Health rises through three granted skills, while the other stats are set by passing the
        // level directly. Each level adds 0.3 speed, 0.12 damage and 0.1 ammunition: 2 × 0.3 =
        // 0.6, 1 + 2 × 0.12 = 1.24, 1 + 3 × 0.1 = 1.3.
        ship.RecalculateSpeed(2);
        ship.RecalculateDamage(2);
        ship.RecalculateAmmo(3);
        Assert.Equal(250, ship.MaxHealth);
        Assert.Equal(0.6f, ship.BonusSpeed, 5);
        Assert.Equal(1.24f, ship.BonusDamage, 5);
        Assert.Equal(1.3f, ship.BonusAmmo, 5);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_invariable_ship_takes_no_damage_and_rings_only_with_a_shield(bool shield, bool ring)
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        // Set by hand, so the ship can be invariable with or without a shield among its bonuses.
        ship.Invariable = true;
        if (shield) ship.Bonuses.Add(new Shield(ship).Ready());
        // Drops sounds made while setting up, so that what is found later comes from the hit.
        arena.Sounds.Clear();
        ship.MakeDamage(30);
        Assert.Equal(100, ship.Health);
        Assert.Equal(ring, arena.Sounds.Contains(ArenaSounds.ShieldHit));
        Assert.DoesNotContain(ArenaSounds.BulletHit, arena.Sounds);
    }

    [Fact]
    public void Off_the_master_a_ship_waits_at_negative_health_for_the_kill()
    {
        var arena = new Arena();
        arena.Host.IsMasterClient = false;
        var player = arena.Player(2);
        var ship = arena.Ship(player);
        ship.Health = 10;
        ship.MakeDamage(30);
        Assert.Equal(-20, ship.Health);
        Assert.True(ship.IsKilled());
        // Off the master, running out of health only marks the ship as killed; it stays spawned
        // and linked to its player.
        Assert.True(arena.IsSpawned(ship));
        Assert.Same(ship, player.Entity);
        ship.MakeDamage(30); // ignored: already at or below zero
        Assert.Equal(-20, ship.Health);
        Assert.Contains(ArenaSounds.BulletHit, arena.Sounds);
    }

    [Fact]
    public void On_the_master_a_ship_out_of_health_is_destroyed_at_once()
    {
        var arena = new Arena();
        var player = arena.Player(2);
        var ship = arena.Ship(player);
        ship.Health = 10;
        ship.MakeDamage(30);
        Assert.False(arena.IsSpawned(ship));
        // The player must lose its link too, or it would go on pointing at a ship that is back in
        // the pool.
        Assert.Null(player.Entity);
        Assert.Contains(ArenaSounds.ExplosionSmall, arena.Sounds);
        var effects = arena.Host.EffectsPool;
        var death = effects.Spawned.Single(e => effects.TemplateOf(e) == ArenaContent.DEATH_EFFECT);
        // The death effect comes from a shared pool, so it has to be given the dead player's
        // colour when it is spawned.
        Assert.Equal(player.GetColor(), death.GetComponent<ParticleSystem>()!.StartColor);
        ship.Kill(); // a second kill returns nothing twice
        Assert.Equal(0, arena.Errors);
    }

    /// <summary>
    /// The count is the fraction × 5 segments, rounded, with negative health showing none: 0.7 × 5
    /// = 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2)] // 2.5 rounds to even
    [InlineData(0.7f, 4)] // 3.5 rounds to even
    [InlineData(0.3f, 2)] // 1.5 rounds to even
    [InlineData(1f, 5)]
    [InlineData(0f, 0)]
    [InlineData(-0.2f, 0)]
    public void The_health_bar_shows_rounded_segments(float fraction, int shown)
    {
        var scene = new TestScene().Scene;
        var bar = scene.CreateObject("bar").AddComponent<PlayerHealthbar>();
        for (int i = 0; i < 5; i++) bar.Parts.Add(scene.CreateObject("s" + i, bar.Transform));
        bar.SetHealth(fraction);
        Assert.Equal(shown, bar.Parts.Count(p => p.ActiveSelf));
        // The total alone would also accept gaps, so the first segments in the list are checked to
        // be the lit ones.
        Assert.True(bar.Parts.Take(shown).All(p => p.ActiveSelf), "segments fill from the left");
    }

    [Fact]
    public void Spawning_colours_the_ship_and_asks_for_an_arrow_for_other_participants()
    {
        var arena = new Arena();
        var other = arena.Player(3);
        var ship = arena.Ship(other, 1f, 2f);
        var colour = other.GetColor();
        var sprites = new List<SpriteRenderer>();
        // Inactive children are included because the own-ship mark is switched off on another
        // participant's ship.
        ship.SceneObject.GetComponentsInChildren(sprites, includeInactive: true);
        // The own-ship mark and the hull's shape are drawn over the colour, in white.
        var marks = new List<SpriteRenderer>();
        ship.OwnMarker!.GetComponentsInChildren(marks, includeInactive: true);
        marks.Add(ship.ShipBadge!);
        // Alpha is left out of the comparison, since parts such as the cockpit keep their own.
        Assert.All(sprites.Except(marks), s => Assert.Equal((colour.R, colour.G, colour.B), (s.Color.R, s.Color.G, s.Color.B)));
        Assert.All(marks, s => Assert.Equal((1f, 1f, 1f), (s.Color.R, s.Color.G, s.Color.B)));
        Assert.False(ship.OwnMarker.ActiveSelf); // another participant's ship
        var cockpit = ship.SceneObject.Transform.Children.Single(c => c.SceneObject.Name == "Cockpit").SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0.55f, cockpit.Color.A, 3); // its own alpha stays
        Assert.Equal(colour, ship.NickMesh!.Color);
        Assert.Equal(colour, ship.Trail!.Color);
        Assert.Equal(1, arena.Host.FindingHelpers);
        Assert.Equal(new Vector2(1f, 2f), ship.BodyPosition);
        Assert.Equal(EntityType.PLAYER, ship.Type);

        var own = arena.Ship(arena.Player(1, local: true));
        Assert.True(own.OwnMarker!.ActiveSelf);
        // Still the one arrow asked for by the other participant's ship.
        Assert.Equal(1, arena.Host.FindingHelpers); // none for the local ship
        ship.Kill();
        Assert.Equal(0, arena.Host.FindingHelpers); // the arrow goes with the ship
    }

    [Theory]
    [InlineData("Vexa", true, null, "6")] // a bot: name length mod 8, plus 2
    [InlineData("Someone", false, 7, "7")]
    [InlineData("Someone", false, 99, "25")] // capped at the number of ranks
    [InlineData("Someone", false, null, "0")]
    public void The_name_label_carries_the_rank_and_the_icon(string nick, bool bot, int? rank, string shown)
    {
        var arena = new Arena();
        var p = arena.Player(5, bot: bot, nick: nick);
        // Set before the ship is spawned, as the label is read straight after. With a null rank
        // the property stays absent and a human player shows 0.
        if (rank is int r) p.CustomProperties["rank"] = r;
        var ship = arena.Ship(p);
        // Only the rank and the nick vary. The quad tag places the icon between them, and the
        // spacing is part of the expected text.
        Assert.Equal($"<size=14>{shown} </size><quad material=1 size=14 x=0.517 y=0.0 width=0.113 height=0.164 />  {nick}", ship.NickMesh!.Text);
    }
}
