/*
 * Checks how weapons count volleys, keep their fire rate and give way to the default gun. Some
 * tests drive a bare WeaponController through FireStep; the others give the ship a weapon with
 * SetWeapon and let the scene's ticks fire it from the aim stick. In both cases the clock has to
 * advance between volleys, because the fire rate is measured in scene time.
 */
using System.Numerics;
using Tornvale.Combat;

namespace Tornvale.Tests.Combat;

public class WeaponTests
{
    /// <summary>
    /// BulletsMax counts volleys, not projectiles. Muzzles lie 0.3 apart from y = -0.3 upwards, so
    /// three of them are centred on the ship and a single one sits at -0.3.
    /// </summary>
    private static WeaponTemplate Weapon(int volleys, int perShot, float rate, int muzzles) => new()
    {
        Name = "test", BulletsMax = volleys, BulletsPerShot = perShot, FireRate = rate, Bullet = ArenaContent.GUN_BULLET,
        Muzzles = Enumerable.Range(0, muzzles).Select(i => new Vector3(0.5f, (i - 1) * 0.3f, 0f)).ToArray(),
    };

    [Fact]
    public void Each_volley_spawns_projectiles_per_muzzle_until_the_volleys_run_out()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        var weapon = new WeaponController();
        weapon.Initialize(Weapon(volleys: 10, perShot: 2, rate: 0.1f, muzzles: 3));
        var pool = arena.Host.BulletsPool;
        var perCall = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // 0.125 s is longer than the fire rate of 0.1, so each call is ready to fire and only
            // the ammunition can stop it. A volley is 2 projectiles × 3 muzzles = 6.
            arena.Scene.Tick(0.125f);
            int before = pool.Spawned.Count;
            weapon.FireStep(Vector3.Zero, Vector3.UnitX, ship);
            perCall.Add(pool.Spawned.Count - before);
        }
        Assert.Equal([6, 6, 6, 6, 6, 6, 6, 6, 6, 6, 0, 0], perCall);
        Assert.False(weapon.HaveEnoughBullets);
    }

    [Fact]
    public void Volleys_leave_in_the_first_frame_after_arming_then_once_the_fire_rate_has_passed()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.SetWeapon(Weapon(volleys: 100, perShot: 1, rate: 0.5f, muzzles: 1));
        ship.AimDirection = new Vector2(60f, 0f);
        var shots = new List<float>();
        int last = ship.Weapon.BulletsCounter;
        for (int i = 0; i < 12; i++)
        {
            arena.Scene.Tick(0.125f);
            if (ship.Weapon.BulletsCounter != last) shots.Add(arena.Scene.Clock.Time);
            last = ship.Weapon.BulletsCounter;
        }
        // Having waited exactly 0.5 s is not enough: the frame at 0.625 fires nothing and the next
        // one at 0.75 does. Steps of 0.125 are exact in binary, so rounding does not blur that
        // edge.
        Assert.Equal([0.125f, 0.75f, 1.375f], shots);
    }

    /// <summary>
    /// Each skill point adds a tenth. The skill has to be set before SetWeapon, which is where the
    /// scaled count is fixed.
    /// </summary>
    [Theory]
    [InlineData(2, 12, 14)] // 12 × 1.2 = 14.4
    [InlineData(0, 12, 12)]
    [InlineData(5, 11, 16)] // 11 × 1.5 = 16.5, halves to even
    public void A_picked_up_weapon_scales_its_volleys_by_the_ammunition_skill(int skill, int volleys, int expected)
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.RecalculateAmmo(skill);
        ship.SetWeapon(Weapon(volleys, 1, 0.1f, 1));
        Assert.Equal(expected, ship.Weapon.BulletsCounter);
    }

    [Fact]
    public void A_spent_weapon_falls_back_to_the_full_default_gun()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.SetWeapon(Weapon(1, 1, 0.1f, 1));
        // Raising the skill now does not refill the weapon already held, so it still has its one
        // volley.
        ship.RecalculateAmmo(5);
        ship.AimDirection = new Vector2(60f, 0f);
        arena.Scene.Tick(0.02f); // fires the one volley
        // With the stick released, the default gun cannot fire in the frame it comes back, and its
        // counter can be compared with the full count.
        ship.AimDirection = Vector2.Zero;
        arena.Scene.Tick(0.02f);
        Assert.Same(ship.DefaultWeapon, ship.Weapon.Template);
        Assert.Equal(ship.DefaultWeapon!.BulletsMax, ship.Weapon.BulletsCounter); // the skill does not apply here
    }
}
