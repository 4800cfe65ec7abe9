/*
 * Covers how a ship is kept in step between clients. ControlsSchedule decides when a report is due
 * by comparing the ship's current input with what Sent last recorded, so each Sent call sets the
 * baseline for the next IsDue. On the receiving side TakeReport runs a ShipMotion forward by its
 * age and leaves the difference as a pending correction, which later ticks work off. The last
 * tests apply the same idea to bonuses and volleys that are learnt of late: they start as far
 * along as they are old.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Net;
using static Tornvale.Combat.BonusController;

namespace Tornvale.Tests.Combat;

/// <summary>The pieces a copy of another client's ship is kept with: when reports go out, how they are taken, late effects.</summary>
public class ShipSyncTests
{
    /// <summary>
    /// The rows sit on either side of each limit. Without a change a report is due after 50 ms; 10
    /// ms after the last one it takes a turn of more than about 20 degrees, steering that starts or
    /// stops, or fire that starts. Pushing the stick further in the same direction does not count
    /// as a change.
    /// </summary>
    public static TheoryData<string, int, Vector2, Vector2, bool, bool> ScheduleCases => new()
    {
        // what, ms since the last report, move stick now, move stick then, fire now, due
        { "nothing changed, 49 ms", 49, new Vector2(45f, 0f), new Vector2(45f, 0f), false, false },
        { "nothing changed, 50 ms", 50, new Vector2(45f, 0f), new Vector2(45f, 0f), false, true },
        { "turned by 19 degrees", 10, Turned(19f), new Vector2(45f, 0f), false, false },
        { "turned by 21 degrees", 10, Turned(21f), new Vector2(45f, 0f), false, true },
        { "steering starts", 10, new Vector2(45f, 0f), Vector2.Zero, false, true },
        { "steering stops", 10, Vector2.Zero, new Vector2(45f, 0f), false, true },
        { "stick pushed further, same way", 10, new Vector2(45f, 0f), new Vector2(20f, 0f), false, false },
        { "fire starts", 10, new Vector2(45f, 0f), new Vector2(45f, 0f), true, true },
    };

    /// <summary>
    /// Keeps the length at 45, so that a row differs from (45, 0) by its angle alone.
    /// </summary>
    private static Vector2 Turned(float degrees) =>
        new(45f * MathF.Cos(degrees * MathF.PI / 180f), 45f * MathF.Sin(degrees * MathF.PI / 180f));

    [Theory]
    [MemberData(nameof(ScheduleCases))]
    public void A_report_goes_out_at_the_rate_or_when_fire_or_steering_changes(string what, int elapsed, Vector2 move, Vector2 before,
        bool fire, bool due)
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        var schedule = new ControlsSchedule();
        // The earlier input must be in place when Sent is called, because that is what the later
        // input is compared with.
        ship.MoveInputDirection = before;
        Assert.True(schedule.IsDue(ship, 1000), "the first report is always due");
        schedule.Sent(ship, 1000);
        ship.MoveInputDirection = move;
        ship.AimDirection = fire ? new Vector2(0f, 60f) : Vector2.Zero;
        Assert.True(due == schedule.IsDue(ship, 1000 + elapsed), what);
    }

    /// <summary>
    /// A change is sent twice in a row, at 16 and 33 ms, so losing one of the two reports does not
    /// lose the change until the next regular one. After the repeat the normal rate holds again: 50
    /// is only 17 ms after 33, while 83 is the full 50 ms.
    /// </summary>
    [Fact]
    public void A_change_goes_out_again_in_the_next_frame_and_then_waits_for_the_rate()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        var schedule = new ControlsSchedule();
        schedule.Sent(ship, 0);
        ship.AimDirection = new Vector2(0f, 60f);
        Assert.True(schedule.IsDue(ship, 16));
        schedule.Sent(ship, 16);
        Assert.True(schedule.IsDue(ship, 33), "the change once more");
        schedule.Sent(ship, 33);
        Assert.False(schedule.IsDue(ship, 50));
        Assert.True(schedule.IsDue(ship, 83));
        // A counter that wraps keeps the rate.
        schedule.Sent(ship, int.MaxValue - 10);
        // The time passed is taken across the overflow: from MaxValue - 10 to MaxValue + 30 is 40
        // ms and not yet due, and to MaxValue + 40 is 50 ms and due.
        Assert.False(schedule.IsDue(ship, unchecked(int.MaxValue + 30)));
        Assert.True(schedule.IsDue(ship, unchecked(int.MaxValue + 40)));
    }

    [Fact]
    public void A_late_report_is_run_forward_and_worked_off_without_a_jump_and_a_far_one_snaps()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.MaxSpeed = 2f;
        ship.MoveInputDirection = new Vector2(45f, 0f);
        // 100 ms ago the owner flew flat out along x from 0.5 units ahead of the copy: it is at 0.65 now.
        ship.TakeReport(new ShipMotion(new Vector2(0.5f, 0f), new Vector2(1.5f, 0f), 1.5f), 0.1f);
        // The copy still stands at 0, so the whole way to 0.5 + 1.5 × 0.1 = 0.65 is pending, and
        // taking the report has not moved it.
        Assert.Equal(0.65f, ship.PendingCorrection.X, 3);
        Assert.Equal(0, ship.Snaps);
        // The distance flown in one frame at top speed. The loop allows one and a half times that,
        // which leaves room for the ship's own flight plus a share of the correction but none for
        // a visible jump.
        float top = ship.TopSpeed * 0.02f;
        var last = ship.BodyPosition;
        for (int i = 1; i <= 50; i++)
        {
            arena.Scene.Tick(0.02f);
            Assert.True(Vector2.Distance(ship.BodyPosition, last) <= 1.5f * top + 1e-4f, "frame " + i);
            last = ship.BodyPosition;
            // Every 100 ms the next report, as old as the first.
            if (i % 5 == 0) ship.TakeReport(new ShipMotion(new Vector2(0.5f + 1.5f * i * 0.02f, 0f), new Vector2(1.5f, 0f), 1.5f), 0.1f);
        }
        // On the owner's path a second later, at 0.65 + 1.5.
        Assert.True(ship.PendingCorrection.Length() < 0.02f, "worked off within a second");
        // The last argument is a tolerance here, not a number of decimals as in the float checks
        // with an integer. The report at i = 50 says 0.5 + 1.5 = 2.0, and running it forward by
        // 0.1 s gives 2.15.
        Assert.Equal(0.65 + 1.5, ship.BodyPosition.X, 0.02);

        // Ten units along x is too far from the copy to be worked off, so the position is taken
        // over at once and Snaps counts it.
        ship.TakeReport(new ShipMotion(new Vector2(10f, 0f), Vector2.Zero, 0f), 0f);
        Assert.Equal(1, ship.Snaps);
        Assert.Equal(new Vector2(10f, 0f), ship.BodyPosition);
    }

    /// <summary>
    /// Reporting the ship's own motion with age 0 starts the wait without moving anything. The
    /// first run ends 0.1 s before the limit and the second 0.1 s after it. A bot on the master
    /// gets its input there and not from reports, so silence must not stop it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]  // another client's ship
    [InlineData(true, false)]  // a bot, on the master that flies it
    public void A_copy_that_hears_nothing_lets_go_of_the_stick(bool botOnMaster, bool letsGo)
    {
        var arena = new Arena();
        arena.Host.IsMasterClient = botOnMaster;
        var ship = arena.Ship(arena.Player(2, bot: botOnMaster));
        ship.MoveInputDirection = new Vector2(45f, 0f);
        ship.TakeReport(ship.Motion, 0f);
        arena.Run(PlayerEntity.STALE_REPORT_SECONDS - 0.1f);
        Assert.NotEqual(Vector2.Zero, ship.MoveInputDirection);
        arena.Run(0.2f);
        Assert.Equal(letsGo, ship.MoveInputDirection == Vector2.Zero);
    }

    [Fact]
    public void Running_a_report_forward_is_the_ships_own_flight()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.MaxSpeed = 2f;
        ship.MoveInputDirection = new Vector2(30f, 30f);
        // Taken before the ship moves, so that both start from the same state. The time to predict
        // is a whole number of PREDICTION_STEP, which lets both go through the same 30 steps; a
        // change to how Move accelerates or steers has to show up in RunForward too.
        var motion = ship.Motion;
        for (int i = 0; i < 30; i++) ship.Move(ShipMotion.PREDICTION_STEP);
        motion.RunForward(ship.MoveInputDirection, ship.TopSpeed, 30 * ShipMotion.PREDICTION_STEP);
        Assert.Equal(ship.BodyPosition.X, motion.Position.X, 4);
        Assert.Equal(ship.BodyPosition.Y, motion.Position.Y, 4);
        Assert.Equal(ship.CurrentSpeed, motion.Speed, 4);
    }

    [Theory]
    [InlineData(BonusType.Shield)]
    [InlineData(BonusType.Blade)]
    public void An_effect_granted_a_second_ago_ends_a_second_sooner(BonusType type)
    {
        var arena = new Arena();
        var fresh = arena.Ship(arena.Player(2));
        var late = arena.Ship(arena.Player(3), 5f);
        fresh.Bonuses.AddBonus(type);
        late.Bonuses.AddBonus(type);
        late.Bonuses.Age(type, 1f);
        // The fresh one lasts 5.2 s (5 + 0.2 per ammunition point of 1); the late one is gone after 4.2.
        arena.Run(4.4f);
        // At 4.4 s the two differ, since the late one ended at 4.2 and the fresh one runs to 5.2.
        // The extra second ends at 5.4, past both.
        Assert.True(fresh.Bonuses.Contains(type));
        Assert.False(late.Bonuses.Contains(type));
        arena.Run(1f);
        Assert.False(fresh.Bonuses.Contains(type));
    }

    [Fact]
    public void A_volley_learnt_of_late_starts_that_far_along()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        var weapon = new WeaponController();
        weapon.Initialize(new WeaponTemplate
        {
            Name = "test", BulletsMax = 5, BulletsPerShot = 1, FireRate = 0.1f, Bullet = ArenaContent.GUN_BULLET, Muzzles = [Vector3.Zero],
        });
        arena.Scene.Tick(0.02f);
        // The bullet appears where 0.1 s of flight would have taken it, at Speed × 0.1 along x.
        Assert.True(weapon.FireStep(Vector3.Zero, Vector3.UnitX, ship, advanceSeconds: 0.1f));
        var bullet = arena.Host.BulletsPool.Spawned.Select(o => o.GetComponent<GunBulletEntity>()).Single(b => b != null)!;
        Assert.Equal(bullet.Speed * 0.1f, bullet.Transform.Position.X, 3);
        // The head start is as long as the fire rate, yet a second call in the same frame is
        // refused: being late does not shorten the wait for the next volley.
        Assert.False(weapon.FireStep(Vector3.Zero, Vector3.UnitX, ship), "the fire rate still holds");
    }
}
