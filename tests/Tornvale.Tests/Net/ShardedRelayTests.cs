/*
 * Starts a relay node with two shards and lets two clients meet in one room through it. The
 * clients are built directly on the node's address, not through the relay harness, so the test
 * steps them with its own `RunUntil` and disposes of them itself. The first must have its room
 * before the second starts a game, or there would be none to join.
 */
using Tornvale.Relay;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Net;

/// <summary>The game against a relay node whose lobby hands players to its shards, end to end on loopback.</summary>
public class ShardedRelayTests
{
    [Fact]
    public void PlayersMeetOnAShardWithoutAReconnectOrTheLoopbackDiagnostic()
    {
        using var node = new RelayNode(new RelayNodeOptions { Shards = 2 });
        node.Start();
        var clients = new[] { new GameClient(node.Address, name: "a"), new GameClient(node.Address, name: "b") };
        try
        {
            RunUntil(clients, () => clients.All(c => c.State == StateType.MENU), "both reach the menu");
            clients[0].With(() => clients[0].Main.StartGame(1, BattleType.DEATHMATCH));
            RunUntil(clients, () => clients[0].State == StateType.BATTLE_PREPARING, "the first creates its room on a shard");
            clients[1].With(() => clients[1].Main.StartGame(1, BattleType.DEATHMATCH));
            RunUntil(clients, () => clients.All(c => c.State == StateType.BATTLE_PREPARING && c.Main.Players.Count == 2), "both are in the room");

            var session = clients[0].Main.NetworkGame;
            // The room must be served from one of the shards' own addresses.
            Assert.Contains(session.RoomServerAddress, node.Shards.Select(s => s.Address));
            Assert.Equal(session.CurrentRoom!.Name, clients[1].Main.NetworkGame.CurrentRoom!.Name);
            foreach (var client in clients)
            {
                Assert.Null(client.Main.NetworkGame.ErrorMessageToShow);
                Assert.False(client.Logged("Connecting.."), "no reconnect sequence ran");
            }
        }
        finally
        {
            // Runs even after a failed check, and before the node is disposed of at the end of the
            // method.
            foreach (var client in clients) client.Dispose();
        }
    }

    private static void RunUntil(GameClient[] clients, Func<bool> condition, string what)
    {
        // The limit is 15 seconds of real time, because the node answers over real sockets. Each
        // pass advances the clients by one fixed frame however long it took, so game time can run
        // ahead of the watch; the short sleep gives the node time to answer.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 15, "Timed out waiting until " + what);
            foreach (var client in clients) client.Step(RelayHarness.FRAME_SECONDS);
            Thread.Sleep(1);
        }
    }
}
