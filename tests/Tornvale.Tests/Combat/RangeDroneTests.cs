/*
 * Runs the practice range as a whole and checks its drones: how they are placed, how a destroyed
 * chaser returns, and how homing rockets find them. QuietRange builds the range, silences the bots
 * and lets it settle; the tests then step the scene in 0.02 s ticks through Run or directly.
 * Drones are read through the host's EnemyList, which changes as drones are shot down and come
 * back.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;
using Tornvale.Range;
using Layers = Tornvale.Combat.Layers;

namespace Tornvale.Tests.Combat;

public class RangeDroneTests
{
    /// <summary>A range whose target ships hold their fire, so only the test's shots touch the drones.</summary>
    private static (TestScene Test, PracticeRange Range) QuietRange()
    {
        var test = new TestScene();
        PracticeRange range;
        // The scene has to be entered while the range is built; afterwards ticking it is enough.
        using (test.Enter()) range = PracticeRange.Build(test.Scene, demo: false);
        range.Host.BotBrain = null;
        Run(test, 0.1f);
        return (test, range);
    }

    private static void Run(TestScene test, float seconds)
    {
        // Rounded because a float division such as 0.1 / 0.02 can land just beside a whole number,
        // which would add or drop a tick.
        for (int i = 0; i < MathF.Round(seconds / 0.02f); i++) test.Scene.Tick(0.02f);
    }

    [Fact]
    public void The_range_holds_a_pack_of_chasers_and_a_test_drone_nearest_first()
    {
        var (_, range) = QuietRange();
        var drones = range.Host.EnemyList;
        Assert.Equal(RangeDrones.CHASERS, drones.OfType<SimpleEnemy>().Count());
        Assert.Single(drones.OfType<TestEnemy>());
        Assert.All(drones, d => Assert.Equal(Layers.EnemyLayer, d.SceneObject.Layer));
        var ship = range.Local!.Entity!.Transform.Position2D;
        var distances = drones.Select(d => Vector2.Distance(d.Transform.Position2D, ship)).ToList();
        // The list equals its own sorted copy only if it already runs from nearest to farthest
        // from the local ship.
        Assert.Equal(distances.Order(), distances);
    }

    [Fact]
    public void A_shot_down_chaser_comes_back_at_the_edge_after_the_delay()
    {
        var (test, range) = QuietRange();
        var drones = range.Host.EnemyList;
        // A copy, because the list itself loses the chaser as soon as it is shot down.
        var before = drones.ToHashSet();
        var chaser = drones.OfType<SimpleEnemy>().Last();
        chaser.MakeDamage(chaser.Health);
        Assert.DoesNotContain(chaser, drones);
        Assert.Equal(RangeDrones.CHASERS - 1, drones.OfType<SimpleEnemy>().Count());

        // Stops 0.1 s short of the delay to show that the chaser doesn't return early; the loop
        // then allows up to a second for it to appear.
        Run(test, RangeDrones.RESPAWN_DELAY - 0.1f);
        Assert.Equal(RangeDrones.CHASERS - 1, drones.OfType<SimpleEnemy>().Count());
        float waited = 0f;
        while (drones.OfType<SimpleEnemy>().Count() < RangeDrones.CHASERS && waited < 1f)
        {
            test.Scene.Tick(0.02f);
            waited += 0.02f;
        }
        // The pool may hand out the same object again, so the returned chaser is either one not
        // seen before or the very one shot down.
        var back = Assert.Single(drones.OfType<SimpleEnemy>(), d => !before.Contains(d) || d == chaser);
        Assert.True(back.Pool!.IsSpawned(back.SceneObject));
        Assert.Equal(back.Health, back.CurrentHealth);
        // Distance from the centre of the range. The wider margin on the inner side leaves room
        // for a chaser that has already started to move inwards.
        Assert.InRange(back.Transform.Position2D.Length(), PracticeRange.RANGE_RADIUS - 0.2f, PracticeRange.RANGE_RADIUS + 0.01f);
        Assert.Equal(0, range.Drones!.Waiting);
        Assert.DoesNotContain(test.Logs, l => l.Severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Warning);
    }

    [Fact]
    public void The_rocket_pickup_fires_homing_rockets_that_turn_onto_a_drone()
    {
        var (test, range) = QuietRange();
        var host = range.Host;
        var ship = range.Local!.Entity!;
        var pickup = host.BonusPool.Spawned.Select(o => o.GetComponent<BonusEntity>()!)
            .Single(b => b.Template?.Sprite == PickupIcon.Rocket);
        host.SendApplyBonus(range.Local, pickup.Id);
        Assert.Equal(ArenaContent.HOMING_ROCKET, ship.Weapon.Template!.Bullet);
        int hurt = 0;
        // A destroyed drone leaves EnemyList, so the health check in the last loop can't see it;
        // this handler catches that case.
        foreach (var d in host.EnemyList.OfType<EnemyEntity>()) d.Returned += _ => hurt++; // shot down counts too

        // Fire one volley square to the side of the nearest drone.
        var origin = ship.Transform.Position2D;
        var toDrone = Vector2.Normalize(host.EnemyList[0].Transform.Position2D - origin);
        // Swapping the parts and negating one turns the direction by 90°: (1, 0) becomes (0, 1).
        var aim = new Vector2(-toDrone.Y, toDrone.X) * PlayerEntity.STICK_MAGNITUDE;
        test.Scene.Input.SetAxis("AimX", aim.X);
        test.Scene.Input.SetAxis("AimY", aim.Y);
        test.Scene.Tick(0.02f);
        // The stick is released after one tick, so the ship doesn't go on firing.
        test.Scene.Input.SetAxis("AimX", 0f);
        test.Scene.Input.SetAxis("AimY", 0f);
        var rocket = host.BulletsPool.Spawned.Select(o => o.GetComponent<RocketEntity>()).First(r => r != null)!;
        var start = Vector2.Normalize(rocket.Velocity);
        // The dot product of unit vectors is the cosine of their angle, so ±0.05 allows about 3°
        // either side of square.
        Assert.InRange(Vector2.Dot(start, toDrone), -0.05f, 0.05f);

        Run(test, 0.5f);
        // About the most a rocket can turn in that time, and every bit of it toward the drone.
        var now = Vector2.Normalize(rocket.Velocity);
        // Rounding can push the dot product slightly past 1, where Acos gives NaN; Clamp prevents
        // that.
        float turned = MathF.Acos(Math.Clamp(Vector2.Dot(start, now), -1f, 1f)) * MathUtil.RAD2DEG;
        Assert.True(turned > 35f, $"the rocket turns ({turned:F0}°)");
        // Starting 90° off, a 35° turn toward the drone leaves 55°, whose cosine is about 0.57. A
        // turn the wrong way would make this negative.
        Assert.True(Vector2.Dot(now, toDrone) > 0.55f, "toward the drone");

        for (float t = 0f; t < 3.5f && hurt == 0; t += 0.02f)
        {
            test.Scene.Tick(0.02f);
            // Covers a drone that is hurt but survives. Either way of counting ends the loop,
            // which otherwise gives up after 3.5 s.
            if (host.EnemyList.OfType<EnemyEntity>().Any(d => d.CurrentHealth < d.Health)) hurt++;
        }
        Assert.True(hurt > 0, "a homing rocket reached a drone");
    }
}
