/*
 * Checks that the arena host found through the scene's services is backed by the main controller:
 * they share the ship pool, the id counter and the battle state. Both tests use a client that
 * never connects.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Tests.Harness;
using Xunit;

namespace Tornvale.Tests.Core;

public sealed class ArenaWiringTests
{
    [Fact]
    public void EverySelectableSkinSpawnsAShipThroughTheControllersArena()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var host = c.Scene.GetService<IArenaHost>();
        Assert.IsType<MainArenaHost>(host);
        Assert.Same(c.Main.PlayersPool, host!.PlayersPool);
        Assert.True(c.Main.PlayerSkins.Count >= 2);
        c.With(() =>
        {
            foreach (var skin in c.Main.PlayerSkins)
            {
                Assert.True(host.PlayersPool.HasTemplate(skin.Skin!), skin.SKU);
                // Text.Get gives back the key itself when there is no entry, so a result that
                // differs from the key proves the skin has a name.
                Assert.NotEqual("skin/" + skin.SKU, c.Main.Text.Get("skin/" + skin.SKU));
                var ship = host.PlayersPool.Spawn<PlayerEntity>(skin.Skin!, Vector3.Zero, Quaternion.Identity);
                ship.Initialize(new PlayerController(1), Vector2.Zero);
                ship.Kill();
            }
        });
        // Kill must have returned each ship to the pool, or it would still be listed here.
        Assert.Empty(host.PlayersPool.Spawned);
    }

    [Fact]
    public void IdsAndBattleStateComeFromTheController()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var host = c.Scene.GetService<IArenaHost>()!;
        c.Main.IdFactory = 41;
        // The counter is raised first and then returned, so 41 yields 42, and the controller sees
        // the new value.
        Assert.Equal(42, host.NextId());
        Assert.Equal(42, c.Main.IdFactory);
        Assert.False(host.IsBattleActive);
        Assert.False(host.IsMasterClient);
    }
}
