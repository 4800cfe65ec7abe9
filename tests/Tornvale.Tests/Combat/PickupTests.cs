/*
 * Follows pickups from the content's list to their effect on a ship. Each test builds its own
 * Arena, whose host spawns a pickup from a template; it is then taken by flying a ship into it or
 * by calling ApplyToPlayer directly. Results are read from the host's pools, the ship's weapon and
 * the arena's error count.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Tests.Combat;

/// <summary>Pickups lying in the arena: the content's list, taking one on the master's word, and what each gives.</summary>
public class PickupTests
{
    [Fact]
    public void Every_pickup_of_the_content_resolves()
    {
        var arena = new Arena();
        var content = arena.Content;
        Assert.Equal(13, content.Bonuses.Count);
        Assert.Equal(content.Bonuses.Count, content.Bonuses.Select(b => b.Name).Distinct().Count());
        // Sequences are compared in order, so the weapon pickups must be listed in the same order
        // as PickupWeapons.
        Assert.Equal(content.PickupWeapons, content.Bonuses.Where(b => b.BonusType == BonusTemplate.Type.WEAPON).Select(b => b.Weapon));
        var powerUps = content.Bonuses.Where(b => b.BonusType == BonusTemplate.Type.POWERUP).Select(b => b.PowerUp).ToList();
        // Enum.GetValues sorts by value, so Skip(1) drops the lowest member. A new power-up
        // without a pickup, or one listed out of order, fails here.
        Assert.Equal(Enum.GetValues<BonusController.BonusType>().Skip(1), powerUps);
        foreach (var pool in new[] { ArenaContent.PICKUP, ArenaContent.SHIELD, ArenaContent.BLADE, ArenaContent.EXPLOSION })
            Assert.True(content.BonusPool.HasTemplate(pool), pool);
        Assert.True(content.EffectsPool.HasTemplate(ArenaContent.PICKUP_EFFECT));
        Assert.True(content.EffectsPool.HasTemplate(ArenaContent.EXPLOSION_EFFECT));
        // Every icon is built into the pickup, and a skill only shows up in practice.
        var pickup = arena.Host.SpawnBonus(content.Bonuses[0], Vector2.Zero);
        Assert.All(content.Bonuses, b => Assert.True(pickup.SpriteRenderer!.Icons.ContainsKey(b.Sprite)));
        Assert.All(content.Bonuses.Where(b => b.PowerUp >= BonusController.BonusType.SkillHealth),
            b => Assert.Equal(Tornvale.Core.MainController.BattleType.PRACTICE, b.BattleType));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_ship_that_flies_into_a_pickup_takes_it_on_the_masters_word(bool master, bool taken)
    {
        var arena = new Arena();
        arena.Host.IsMasterClient = master;
        // The ship starts 2 units to the left of the pickup and flies right, straight at it.
        var ship = arena.Ship(arena.Player(2), -2f, 0f);
        var shotgun = arena.Content.Bonuses.First(b => b.Weapon == arena.Content.Shotgun);
        var pickup = arena.Host.SpawnBonus(shotgun, new Vector2(0f, 0f));
        ship.MoveInputDirection = new Vector2(45f, 0f);
        bool flashed = false;
        for (int i = 0; i < 100; i++)
        {
            arena.Run(0.02f);
            // The effect may be gone again before the run ends, so the pool is checked after every
            // 0.02 s slice instead of once at the end.
            flashed |= arena.Host.EffectsPool.Spawned.Any(o => o.Name == ArenaContent.PICKUP_EFFECT);
        }
        // Pickup gone, weapon swapped and effect shown go together: all three happen on the master
        // and none off it.
        Assert.Equal(taken, !arena.Host.BonusPool.IsSpawned(pickup.SceneObject));
        Assert.Equal(taken, ship.Weapon.Template == arena.Content.Shotgun);
        Assert.Equal(taken, flashed);
    }

    [Fact]
    public void A_weapon_pickup_scales_its_ammunition_and_a_shipless_taker_only_removes_it()
    {
        var arena = new Arena();
        var player = arena.Player(2);
        var ship = arena.Ship(player);
        ship.RecalculateAmmo(2);
        var laser = arena.Content.Bonuses.First(b => b.Weapon == arena.Content.Laser);
        // The pickup lies away from the ship and is applied by a direct call, so no collision is
        // involved.
        arena.Host.SpawnBonus(laser, new Vector2(9f, 9f)).ApplyToPlayer(player);
        Assert.Equal(7, ship.Weapon.BulletsCounter); // 6 × 1.2, rounded

        var gone = arena.Player(3);
        var pickup = arena.Host.SpawnBonus(laser, new Vector2(-9f, 9f));
        // Player 3 was never given a ship, so there is nothing to arm, yet the pickup must still
        // leave the pool's spawned set without an error.
        pickup.ApplyToPlayer(gone);
        Assert.False(arena.Host.BonusPool.IsSpawned(pickup.SceneObject));
        Assert.Equal(0, arena.Errors);
    }
}
