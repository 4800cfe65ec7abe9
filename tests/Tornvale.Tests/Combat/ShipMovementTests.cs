/*
 * Checks how a ship turns stick input into speed, motion, shots and label placement. Each test
 * builds its own Arena, adds a ship for a player and sets the stick vectors or the input axes.
 * Some then ask the ship directly, through TargetSpeed or GetMuzzlePosition; the others advance
 * the scene with Tick or Run and read the ship back. Input has to be set before the tick that
 * should see it.
 */
using System.Numerics;
using Tornvale.Combat;

namespace Tornvale.Tests.Combat;

public class ShipMovementTests
{
    /// <summary>
    /// With MaxSpeed 2 the target is 2 × deflection / 60, limited to three quarters of the top
    /// speed: 30 gives 1 and 10 gives 1/3, while 60 would give 2 but stops at 1.5, as does 100.
    /// </summary>
    [Theory]
    [InlineData(60f, 1.5f)]
    [InlineData(30f, 1f)]
    [InlineData(10f, 1f / 3f)]
    [InlineData(100f, 1.5f)] // beyond the stick's cap
    public void Target_speed_follows_the_stick_deflection(float deflection, float expected)
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.MaxSpeed = 2f;
        ship.MoveInputDirection = new Vector2(0f, deflection);
        Assert.Equal(expected, ship.TargetSpeed(), 4);
    }

    /// <summary>
    /// BladeSpeed is 1.8 × 2.3 = 4.14, and three quarters of that is the expected 3.105. It takes
    /// the place of the ship's own speed, and BonusSpeed is not added on top.
    /// </summary>
    [Fact]
    public void The_blade_speed_wins_over_a_lower_top_speed()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.MaxSpeed = 2f;
        ship.BonusSpeed = 0.3f;
        ship.BladeSpeed = 1.8f * 2.3f;
        ship.MoveInputDirection = new Vector2(60f, 0f);
        Assert.Equal(3.105f, ship.TargetSpeed(), 4);
    }

    [Fact]
    public void From_rest_a_full_stick_reaches_three_quarters_of_top_speed_in_a_quarter_second_and_holds()
    {
        var arena = new Arena();
        arena.Host.IsBattleActive = false;
        var ship = arena.Ship(arena.Player(2));
        ship.MaxSpeed = 2f;
        ship.MoveInputDirection = new Vector2(60f, 0f);
        arena.Scene.Tick(0.05f); // first frame: Start only, then the first update
        // Each 0.05 s step adds 0.3, so 1.5 is reached after five steps, or 0.25 s. The first tick
        // already counts as one of them.
        float[] expected = [0.3f, 0.6f, 0.9f, 1.2f, 1.5f];
        Assert.Equal(expected[0], ship.CurrentSpeed, 4);
        for (int i = 1; i < expected.Length; i++)
        {
            arena.Scene.Tick(0.05f);
            Assert.Equal(expected[i], ship.CurrentSpeed, 4);
        }
        arena.Run(1f, 0.05f);
        Assert.Equal(1.5f, ship.CurrentSpeed, 4);
        Assert.True(ship.Transform.Position.X > 1f, "the ship moved along the stick");
        Assert.Equal(0f, ship.Transform.Position.Y, 4);
        // It turned its nose (+y) along its velocity (+x).
        Assert.Equal(1f, ship.Transform.Up.X, 3);
    }

    [Fact]
    public void Letting_go_of_the_stick_coasts_to_a_stop()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.MoveInputDirection = new Vector2(60f, 0f);
        arena.Run(1f);
        ship.MoveInputDirection = Vector2.Zero;
        arena.Run(2f);
        // Compared without a tolerance: the speed has to land on zero, not merely approach it,
        // while the direction vector may keep a small remainder.
        Assert.Equal(0f, ship.CurrentSpeed);
        Assert.True(ship.MoveDirection.Length() < 0.01f);
    }

    /// <summary>
    /// The limit is exclusive, so exactly 18 holds fire. One tick is enough for the first volley,
    /// which spawns one projectile and takes one off the counter.
    /// </summary>
    [Theory]
    [InlineData(18f, false)]
    [InlineData(18.1f, true)]
    [InlineData(5f, false)]
    public void The_ship_fires_only_when_the_aim_stick_is_pushed_beyond_18(float aim, bool fires)
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2));
        ship.AimDirection = new Vector2(0f, aim);
        arena.Scene.Tick(0.02f);
        Assert.Equal(fires ? 1 : 0, arena.Host.BulletsPool.Spawned.Count);
        Assert.Equal(fires ? ship.DefaultWeapon!.BulletsMax - 1 : ship.DefaultWeapon!.BulletsMax, ship.Weapon.BulletsCounter);
    }

    [Fact]
    public void The_local_ship_reads_the_sticks_only_while_the_battle_is_active()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(1, local: true));
        arena.Scene.Input.SetAxis("MoveX", 30f);
        arena.Scene.Input.SetAxis("AimY", 40f);
        arena.Host.IsBattleActive = false;
        arena.Scene.Tick(0.02f);
        Assert.Equal(Vector2.Zero, ship.MoveInputDirection);
        arena.Host.IsBattleActive = true;
        arena.Scene.Tick(0.02f);
        // The vectors keep the raw axis values, and an axis that was not set reads 0.
        // AimDirectionNormalized is the one scaled to length one.
        Assert.Equal(new Vector2(30f, 0f), ship.MoveInputDirection);
        Assert.Equal(new Vector2(0f, 40f), ship.AimDirection);
        Assert.Equal(new Vector2(0f, 1f), ship.AimDirectionNormalized);
    }

    [Fact]
    public void Muzzles_turn_with_the_aim_and_the_labels_stay_upright_above_the_ship()
    {
        var arena = new Arena();
        var ship = arena.Ship(arena.Player(2), 3f, 4f);
        ship.SetWeapon(arena.Content.Rocket); // muzzles (0.3, ±0.28)
        ship.AimDirectionNormalized = new Vector2(0f, 1f);
        // The result is an offset from the ship, which stands at (3, 4). Aiming up turns the
        // muzzle (0.3, 0.28) by 90 degrees, (x, y) to (-y, x), which gives (-0.28, 0.3).
        var left = ship.GetMuzzlePosition(0);
        Assert.Equal(-0.28f, left.X, 4); // the muzzle's left side lies at -x when aiming up
        Assert.Equal(0.3f, left.Y, 4);
        ship.MoveInputDirection = new Vector2(60f, 0f);
        arena.Run(0.5f);
        // Steering along x has turned the ship by now, so a label that turned with it would fail
        // here.
        var nick = ship.NickMesh!.Transform;
        Assert.Equal(ship.Transform.Position.Y + 1f, nick.Position.Y, 4);
        Assert.Equal(0f, nick.Rotation.Z, 4);
    }
}
