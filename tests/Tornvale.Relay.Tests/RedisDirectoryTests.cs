/*
 * Runs room directories against Redis, first inside two full nodes with clients and then directly
 * through RedisRoomDirectory. Directories that share a prefix see each other's shards and rooms,
 * and Place, Publish and Withdraw move a room from reservation to listing to removal. A change
 * made through one directory reaches another with a delay, so the tests wait for a condition
 * before relying on it.
 */
using System.Diagnostics;
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>Nodes that share their rooms through a real redis-server.</summary>
public sealed class RedisDirectoryTests
{
    /// <summary>
    /// The application id and version that clients connect with, joined by a slash; rooms are
    /// looked up under this key.
    /// </summary>
    private const string APP = "tornvale/1.0";

    [OnRedisFact]
    public void TwoNodesPlaceRoomsOnEachOtherAndAClientOnEitherLobbyMeetsItsRoom()
    {
        // Both nodes get the same prefix, which is what joins them into one directory.
        var prefix = OnRedisFactAttribute.NewPrefix();
        using var first = new NodeRig(shards: 1, inMemory: false, RedisOptions(prefix));
        using var second = new NodeRig(shards: 1, inMemory: false, RedisOptions(prefix));
        // Both shards must be known before rooms are created, or the first node would have just
        // its own shard to place them on.
        second.RunUntil(() => first.Node.Directory!.Shards().Count == 2, "see both nodes' shards");

        var rooms = Enumerable.Range(0, 4).Select(i => first.InNewRoom("MODE" + i)).ToList();
        // All four rooms were asked for at the first node's lobby, yet they end up two on each
        // node, because placement evens out the load.
        Assert.Equal(2, first.Node.Rooms);
        Assert.Equal(2, second.Node.Rooms);
        Assert.All(first.Node.Directory!.Shards(), load => Assert.Equal(2, load.Rooms));

        // A seeker on the other node's lobby is handed to the room wherever it is.
        var host = rooms[1];
        var seeker = second.JoinedRandom("MODE1", "seeker");
        Assert.Equal(host.CurrentRoom!.Name, seeker.CurrentRoom!.Name);
        Assert.Equal(host.RoomServerAddress, seeker.RoomServerAddress);
        // The host must know the seeker before the event is raised. As the second to enter, the
        // seeker is actor 2, the sender expected below.
        first.RunUntil(() => host.CurrentRoom!.PlayerCount == 2, "see the seeker arrive");
        seeker.RaiseEvent(3, "hello", true);
        first.RunUntil(() => host.GameEvents.Any(), "hear the seeker");
        Assert.Equal(2, Assert.Single(host.GameEvents).Sender);

        // A full or closed room is not offered; its seeker hears a miss from any lobby.
        host.SetRoomProperties(null, isOpen: false);
        // The closing has to reach the second node's directory first; otherwise the late seeker
        // could still be offered the room.
        second.RunUntil(() => second.Node.Directory!.Find(APP, host.CurrentRoom.Name)?.IsOpen == false, "see the room close");
        var late = second.Connected();
        late.JoinRandomRoom(RelayFixture.Filter("MODE1"), 0);
        second.RunUntil(() => late.LastResponse(OperationCode.JOIN_RANDOM_ROOM) != null, "hear the miss");
        Assert.Equal(ReturnCode.NO_MATCH_FOUND, late.LastResponse(OperationCode.JOIN_RANDOM_ROOM)!.ReturnCode);

        // A name is unique across the nodes.
        var named = first.Connected();
        // The name stays taken although the room is closed and the request may come in at a node
        // that does not host it.
        named.CreateRoom(host.CurrentRoom.Name, RelayFixture.Options("MODE1"));
        first.RunUntil(() => named.LastResponse(OperationCode.CREATE_ROOM) != null, "hear the refusal");
        Assert.Equal(ReturnCode.ROOM_ALREADY_EXISTS, named.LastResponse(OperationCode.CREATE_ROOM)!.ReturnCode);
    }

    [OnRedisFact]
    public void ANodeThatStopsAnsweringLeavesTheDirectoryWithItsRoomsWithinFiveSeconds()
    {
        var prefix = OnRedisFactAttribute.NewPrefix();
        using var live = RedisRoomDirectory.Connect(OnRedisFactAttribute.Configuration!, prefix, "live", _ => { });
        var ghost = RedisRoomDirectory.Connect(OnRedisFactAttribute.Configuration!, prefix, "ghost", _ => { });
        try
        {
            live.AddShards([new ShardEndpoint("live/0", "live", "127.0.0.1:1")]);
            ghost.AddShards([new ShardEndpoint("ghost/0", "ghost", "127.0.0.1:2")]);
            ghost.Publish(new RoomEntry(APP, "haunted", "ghost/0", "127.0.0.1:2", "", true, true, 10, 1, RelayFixture.Filter("DUEL"), Reserved: false));
            // The live directory must have seen the ghost's room; without this step, its absence
            // later would prove nothing.
            WaitFor(() => live.FindOpen(APP, "", RelayFixture.Filter("DUEL"), 0)?.Name == "haunted", 3000);
            Assert.Equal(2, live.Shards().Count);

            // The test withdraws nothing after this, so the live directory has to drop the silent
            // node's shard and room by itself.
            ghost.Freeze();
            var clock = Stopwatch.StartNew();
            // Waits up to 8 s, beyond the 5 s allowed, so that a late drop fails with its measured
            // time.
            WaitFor(() => live.FindOpen(APP, "", RelayFixture.Filter("DUEL"), 0) == null && live.Shards().Count == 1, 8000);
            Assert.True(clock.ElapsedMilliseconds <= 5000, $"dropped after {clock.ElapsedMilliseconds} ms");
            Assert.Null(live.Find(APP, "haunted"));
            // The ghost's shard no longer takes part in placement, which leaves live/0.
            Assert.Equal("live/0", live.Place(APP, "next", "", out _)!.Id);
        }
        finally
        {
            ghost.Dispose();
        }
    }

    [OnRedisFact]
    public void APlacedRoomWhoseCreatorNeverCameFreesItsNameAndItsShard()
    {
        var prefix = OnRedisFactAttribute.NewPrefix();
        using var directory = RedisRoomDirectory.Connect(OnRedisFactAttribute.Configuration!, prefix, "node", _ => { });
        directory.AddShards([new ShardEndpoint("node/0", "node", "127.0.0.1:1"), new ShardEndpoint("node/1", "node", "127.0.0.1:2")]);
        var placed = directory.Place(APP, "r1", "", out _)!;
        // A reservation already counts as load: r1 holds one shard, so r2 goes to the other.
        Assert.NotEqual(placed.Id, directory.Place(APP, "r2", "", out _)!.Id);
        // A null result alone does not say why; the out flag marks the name as taken.
        Assert.Null(directory.Place(APP, "r1", "", out var taken));
        Assert.True(taken);
        // A reservation is not offered to seekers; the shard's own report makes the room joinable.
        Assert.Null(directory.FindOpen(APP, "", new PropertyTable(), 0));
        // Published under the shard that Place chose, and with Reserved false, which is what lets
        // FindOpen return it.
        directory.Publish(new RoomEntry(APP, "r1", placed.Id, placed.Address, "", true, true, 10, 1, new PropertyTable(), Reserved: false));
        WaitFor(() => directory.FindOpen(APP, "", new PropertyTable(), 0)?.Name == "r1", 3000);
        directory.Withdraw(APP, "r1", placed.Id);
        WaitFor(() => directory.Find(APP, "r1") == null, 3000);
        // The shard of r1 is back to 0 while r2's reservation still counts 1. Sorting keeps the
        // check independent of which shard took which room.
        Assert.Equal([0, 1], directory.Shards().Select(s => s.Rooms).Order());
    }

    private static RelayNodeOptions RedisOptions(string prefix) => new() { Redis = OnRedisFactAttribute.Configuration, RedisPrefix = prefix };

    /// <summary>
    /// Just sleeps between checks: the directories take in changes without being pumped by the
    /// test.
    /// </summary>
    private static void WaitFor(Func<bool> condition, int timeoutMs)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < timeoutMs, "condition not met in time");
            Thread.Sleep(20);
        }
    }
}
