/*
 * Checks the arena's ring in two respects. Setting its radius must rescale the graphic and its
 * bands, and a tick on the master must destroy a ship beyond the border, with a damage report that
 * names no source.
 */
using System.Numerics;
using Tornvale.Combat;

namespace Tornvale.Tests.Combat;

/// <summary>The border of the battle area: its graphic follows the radius, and the master destroys ships outside.</summary>
public class ArenaRingTests
{
    /// <summary>
    /// Both rows give a scale of radius / 100 in x and y, while z stays at 1.
    /// </summary>
    [Theory]
    [InlineData(25f, 0.25f)]
    [InlineData(5f, 0.05f)]
    public void The_graphic_scales_with_the_radius(float radius, float scale)
    {
        var arena = new Arena();
        var ring = ArenaRing.Build(arena.Scene);
        Assert.Equal(ArenaRing.DEFAULT_RADIUS, ring.Radius);
        ring.Radius = radius;
        Assert.Equal(new Vector3(scale, scale, 1f), ring.Transform.LocalScale);
        Assert.All(ring.Bands, b => Assert.Equal(radius, b.Radius));
    }

    [Theory]
    [InlineData(true, 25.01f, true)]
    [InlineData(true, 25f, false)] // on the border is safe
    [InlineData(false, 30f, false)] // only the master judges
    public void A_ship_outside_the_ring_is_destroyed_with_no_killer(bool master, float distance, bool destroyed)
    {
        var arena = new Arena();
        arena.Host.IsMasterClient = master;
        ArenaRing.Build(arena.Scene);
        var player = arena.Player(2);
        var ship = arena.Ship(player, 0f, distance);
        PlayerController? killed = null;
        // Starts as true, so the check below fails unless the event really came without an
        // attacker.
        bool withKiller = true;
        arena.Host.Killed += (victim, attacker) => { killed = victim; withKiller = attacker != null; };
        arena.Run(0.1f);
        Assert.Equal(destroyed, player.Entity == null);
        if (!destroyed) return;
        Assert.Same(player, killed);
        Assert.False(withKiller);
        // The id comes from the ship kept in a local, because the player's Entity is null by now.
        Assert.Equal((null, player, ArenaRing.RING_DAMAGE, ship.Id), arena.Reports.Single());
    }
}
