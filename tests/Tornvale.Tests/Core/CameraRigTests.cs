/*
 * Checks the two ways the camera rig moves: Follow eases it towards a point near the ship by a
 * fixed share per call, while taking control of a player places it at once.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Core;

public class CameraRigTests
{
    /// <summary>
    /// Depth is -8 minus the offset: 2 gives -10 and -4 gives -4. At -4 the sideways shift of -3
    /// has gone to 0 as well.
    /// </summary>
    [Theory]
    [InlineData(0f, -3f, -8f)] // the usual view: behind and slightly below the ship
    [InlineData(2f, -3f, -10f)] // a positive offset pulls the camera further back
    [InlineData(-4f, 0f, -4f)] // pushed in closer, it looks straight down on the ship
    public void FollowingMovesAFixedShareTowardsTheTarget(float cameraZOffset, float dy, float dz)
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var rig = CameraRig.Of(c.Scene)!;
        // Starting from the origin, the distance to cover equals the target itself, so the
        // expected position is simply the target times FOLLOW_FRACTION.
        rig.Transform.Position = Vector3.Zero;
        var ship = new Vector3(10f, 20f, 0f);
        rig.Follow(ship, cameraZOffset);
        var expected = (ship + new Vector3(0f, dy, dz)) * CameraRig.FOLLOW_FRACTION;
        Assert.True(Vector3.Distance(expected, rig.Transform.Position) < 1e-4f, $"{rig.Transform.Position} instead of {expected}");
    }

    [Fact]
    public void TakingControlPutsTheCameraOverTheShipAtItsDepth()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var ship = c.Scene.CreateObject("Ship").AddComponent<PlayerEntity>();
        ship.Transform.Position = new Vector3(3f, -4f, 0f);
        var player = new PlayerController(1) { Entity = ship };
        var rig = CameraRig.Of(c.Scene)!;
        rig.Transform.Position = new Vector3(0f, 0f, -8f);
        c.With(() => c.Main.SetControlledPlayer(player));
        Assert.Same(player, c.Main.ControlledPlayer);
        // x and y come from the ship, while z stays at the rig's own -8 and is not taken from the
        // ship's 0.
        Assert.Equal(new Vector3(3f, -4f, -8f), rig.Transform.Position);
    }
}
