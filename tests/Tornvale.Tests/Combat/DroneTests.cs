/*
 * Checks the drones that come from the enemy pool: how they lose health and return, how the chaser
 * follows the controlled ship, and where the test drone sits. The Drone helper spawns one and
 * initializes it, and the tests then tick the arena in steps of 0.02 s. The chaser acts on what it
 * saw in the step before, so several tests advance single steps to show that delay.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Tests.Combat;

public class DroneTests
{
    /// <summary>Takes a drone from the enemy pool and readies it, with its health set first when given.</summary>
    private static T Drone<T>(Arena arena, string template, Vector2 at, int? health = null) where T : EnemyEntity
    {
        var pool = DroneFactory.Register(arena.Scene);
        var drone = pool.Spawn<T>(template, new Vector3(at, 0f), Quaternion.Identity);
        // The health has to be set before Initialize, which starts the current health from it.
        if (health is int h) drone.Health = h;
        drone.Initialize();
        return drone;
    }

    private static Vector2 At(Component c) => c.Transform.Position2D;

    /// <summary>
    /// The lethal hit is 100 / damage rounded up. Three hits of 34 make 102 and suffice, while
    /// three of 33 leave 1 and need a fourth.
    /// </summary>
    [Theory]
    [InlineData(40, 3)]
    [InlineData(50, 2)]
    [InlineData(34, 3)]
    [InlineData(33, 4)]
    [InlineData(100, 1)]
    public void A_drone_goes_back_to_its_pool_on_the_hit_that_empties_its_health(int damage, int lethalHit)
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(1, local: true));
        var drone = Drone<TestEnemy>(arena, DroneFactory.TARGET, new Vector2(3f, 0f), health: 100);
        int returned = 0;
        drone.Returned += _ => returned++;
        Assert.Equal(EntityType.ENEMY, drone.Type);

        // One bullet at a time: it must be spent before the next is fired, so that each round
        // stands for exactly one hit.
        for (int hit = 1; hit <= lethalHit; hit++)
        {
            var bullet = arena.Shoot<GunBulletEntity>(ArenaContent.GUN_BULLET, ship, new Vector2(1f, 0f), Vector2.UnitX);
            bullet.Damage = damage;
            arena.Run(0.3f);
            Assert.False(arena.IsSpawned(bullet));
            // The drone stays spawned through the earlier hits and leaves the pool's spawned set
            // on the lethal one, neither sooner nor later.
            Assert.Equal(hit == lethalHit, !drone.Pool!.IsSpawned(drone.SceneObject));
            if (hit < lethalHit) Assert.Equal(100 - hit * damage, drone.CurrentHealth);
        }
        Assert.Equal(1, returned);
        Assert.Empty(arena.Reports); // drones take damage without a message
        Assert.Equal(0, arena.Errors);
    }

    [Fact]
    public void A_chaser_starts_one_step_after_the_controlled_ship_exists_and_closes_in()
    {
        var arena = new Arena();
        var drone = Drone<SimpleEnemy>(arena, DroneFactory.CHASER, new Vector2(5f, 0f));
        drone.Speed = 2f;
        arena.Run(0.2f);
        Assert.Equal(new Vector2(5f, 0f), At(drone)); // nobody to chase

        arena.Ship(arena.Player(1, local: true));
        arena.Run(0.02f);
        Assert.Equal(new Vector2(5f, 0f), At(drone)); // this step only sees the ship
        arena.Run(0.02f);
        // One step at speed 2 covers 2 * 0.02 = 0.04 units.
        Assert.Equal(5f - 2f * 0.02f, At(drone).X, 4);

        arena.Run(1f);
        // Another second adds 50 steps to the one already flown. 51 steps are 1.02 s, so the
        // chaser has covered 2.04 units and stands at 2.96.
        Assert.Equal(5f - 2f * 1.02f, At(drone).X, 3);
        Assert.Equal(0f, At(drone).Y, 4);
        Assert.True(Vector3.Dot(drone.Transform.Up, -Vector3.UnitX) > 0.999f, "the chaser faces the way it flies");
    }

    [Fact]
    public void A_chaser_steers_by_where_the_ship_was_a_step_ago()
    {
        var arena = new Arena();
        var drone = Drone<SimpleEnemy>(arena, DroneFactory.CHASER, new Vector2(4f, 0f));
        var ship = arena.Ship(arena.Player(1, local: true));
        arena.Run(0.2f);
        float step = drone.Speed * 0.02f;

        var before = At(drone);
        // Puts the ship straight above the drone, at the same x. The old heading then moves only x
        // and the new one only y, so a single step tells which was used.
        ship.BodyPosition = new Vector2(before.X, 5f);
        arena.Run(0.02f);
        Assert.Equal(before - new Vector2(step, 0f), At(drone)); // still on the old heading
        before = At(drone);
        arena.Run(0.02f);
        Assert.True(At(drone).Y - before.Y > step * 0.99f, "then it turns to the ship's new place");

        ship.Kill();
        before = At(drone);
        arena.Run(0.02f);
        // The chaser still flies one step on the heading it took before the ship was lost.
        Assert.NotEqual(before, At(drone));
        before = At(drone);
        arena.Run(0.1f);
        Assert.Equal(before, At(drone)); // with no ship left it holds still
    }

    /// <summary>
    /// With no controlled ship the drone moves from (3, -2) to the origin. With one it stays where
    /// it was spawned.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_test_drone_sits_at_the_origin_only_while_nobody_flies_here(bool controlled)
    {
        var arena = new Arena();
        if (controlled) arena.Ship(arena.Player(1, local: true), -3f, 0f);
        var drone = Drone<TestEnemy>(arena, DroneFactory.TARGET, new Vector2(3f, -2f));
        arena.Run(0.1f);
        Assert.Equal(controlled ? new Vector2(3f, -2f) : Vector2.Zero, At(drone));
    }
}
