/*
 * Follows recording clients through a node whose lobby passes them to the shard that holds their
 * room. Each test builds its own NodeRig, takes clients from it, and lets RunUntil drive the rig
 * until a condition holds, since a request only starts work whose outcome arrives later. The
 * states, statuses and responses the client recorded are then compared with the node's shard list
 * and room directory. Theories with inMemory repeat the same steps on both transports.
 */
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>A node's lobby handing clients to the shard of their room, through the real client, on sockets and in memory.</summary>
public sealed class ShardHandoffTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissThenACreateThroughTheLobbyLandOnAShardAsOneJoin(bool inMemory)
    {
        using var rig = new NodeRig(shards: 2, inMemory);
        var a = rig.Connected("a");
        Assert.True(a.JoinRandomRoom(RelayFixture.Filter("DEATHMATCH"), 0));
        // LastResponse looks through all answers so far, so waiting for non-null works because
        // this is the client's first random join.
        rig.RunUntil(() => a.LastResponse(OperationCode.JOIN_RANDOM_ROOM) != null, "hear the miss");
        Assert.Equal(ReturnCode.NO_MATCH_FOUND, a.LastResponse(OperationCode.JOIN_RANDOM_ROOM)!.ReturnCode);
        Assert.True(a.CreateRoom(null, RelayFixture.Options("DEATHMATCH")));
        rig.RunUntil(() => a.InRoom, "create the room");

        // One connect and two joins, as with a single server: no second connect, no disconnect on the way.
        Assert.Equal([ClientState.ConnectingToMaster, ClientState.ConnectedToMaster, ClientState.Joining, ClientState.ConnectedToMaster,
            ClientState.Joining, ClientState.Joined], a.States);
        // The link to the shard must not add a second CONNECT, so game code sees one connection.
        Assert.Equal([StatusCode.CONNECT], a.Statuses);
        var shardAddresses = rig.Node.Shards.Select(s => s.Address).ToList();
        Assert.Contains(a.RoomServerAddress, shardAddresses);
        Assert.Equal(a.RoomServerAddress, a.LastResponse(OperationCode.CREATE_ROOM)![ParameterCode.ADDRESS]);
        Assert.Equal(rig.Node.Address, a.MasterServerAddress);

        var b = rig.JoinedRandom("DEATHMATCH", "b");
        // The room exists now, so b needs one Joining where a needed two: one for the miss and one
        // for the create.
        Assert.Equal([ClientState.ConnectingToMaster, ClientState.ConnectedToMaster, ClientState.Joining, ClientState.Joined], b.States);
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        Assert.Equal(a.RoomServerAddress, b.RoomServerAddress);
        Assert.Equal(ReturnCode.OK, b.LastResponse(OperationCode.JOIN_RANDOM_ROOM)!.ReturnCode);
        // News of b reaches a separately from b's own answer, so a's count has to be awaited
        // before it is checked.
        rig.RunUntil(() => a.CurrentRoom!.PlayerCount == 2, "see b join");
        Assert.Equal(a.CurrentRoom!.MasterClientId, a.LocalActor!.ActorNumber);

        a.RaiseEvent(1, new PropertyTable { [0] = "from a" }, true);
        b.RaiseEvent(2, new PropertyTable { [0] = "from b" }, true);
        // GameEvents leaves out reserved codes, so join notices cannot end this wait early.
        rig.RunUntil(() => a.GameEvents.Any() && b.GameEvents.Any(), "exchange events");
        // Assert.Single also shows that neither sender got its own event back.
        Assert.Equal(a.LocalActor.ActorNumber, Assert.Single(b.GameEvents).Sender);
        Assert.Equal(b.LocalActor!.ActorNumber, Assert.Single(a.GameEvents).Sender);
        Assert.DoesNotContain(a.Diagnostics.Concat(b.Diagnostics), d => d.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NewRoomsGoToTheShardWithTheFewestRooms(bool inMemory)
    {
        using var rig = new NodeRig(shards: 3, inMemory);
        // ToList forces the creations to run here, one after another, so each placement can take
        // the earlier rooms into account: six rooms on three shards make 2 + 2 + 2.
        var clients = Enumerable.Range(0, 6).Select(i => rig.InNewRoom("MODE" + i)).ToList();
        rig.RunUntil(() => rig.Node.Shards.All(s => s.Stats.Rooms == 2), "spread six rooms over three shards");
        Assert.Equal(3, clients.Select(c => c.RoomServerAddress).Distinct().Count());
        Assert.All(rig.Node.Directory!.Shards(), load => Assert.Equal(2, load.Rooms));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingARoomIsBackInTheLobbyAtOnceAndTheEmptyRoomLeavesTheDirectory(bool inMemory)
    {
        using var rig = new NodeRig(shards: 2, inMemory);
        var a = rig.InNewRoom("DUEL", "a");
        var room = a.CurrentRoom!.Name;
        // Seeing the entry first gives the later null its meaning: the room was listed and then
        // removed.
        Assert.NotNull(rig.Node.Directory!.Find("tornvale/1.0", room));
        Assert.True(a.LeaveRoom());
        rig.RunUntil(() => a.State == ClientState.ConnectedToMaster, "leave");
        // No ConnectingToMaster stands between Leaving and ConnectedToMaster, so the return shows
        // no reconnect.
        Assert.Equal([ClientState.Joined, ClientState.Leaving, ClientState.ConnectedToMaster], a.States.TakeLast(3));
        Assert.Equal([StatusCode.CONNECT], a.Statuses);
        Assert.Null(a.RoomServerAddress);
        rig.RunUntil(() => rig.Node.Directory.Find("tornvale/1.0", room) == null, "drop the closed room from the directory");

        // The lobby answers again: the next join goes there, not to the shard just left.
        Assert.True(a.JoinRandomRoom(RelayFixture.Filter("DUEL"), 0));
        rig.RunUntil(() => a.LastResponse(OperationCode.JOIN_RANDOM_ROOM) != null, "hear the lobby");
        // The filter matches the mode of the room just left, so a miss also shows that it is no
        // longer offered.
        Assert.Equal(ReturnCode.NO_MATCH_FOUND, a.LastResponse(OperationCode.JOIN_RANDOM_ROOM)!.ReturnCode);
    }

    [Fact]
    public void TheLobbyGoingAwayMidMatchIsSilentUntilTheClientLeavesItsRoom()
    {
        using var rig = new NodeRig(shards: 1, inMemory: true);
        var a = rig.InNewRoom("DEATHMATCH", "a");
        var b = rig.JoinedRandom("DEATHMATCH", "b");
        // Only the node's address is cut; the room's shard has another address and stays
        // reachable. Network is non-null here because this test runs in memory.
        rig.Network!.Cut(rig.Node.Address);
        rig.RunFor(3000);
        Assert.True(a.InRoom);
        Assert.Equal([StatusCode.CONNECT], a.Statuses);
        a.RaiseEvent(1, null, true);
        rig.RunUntil(() => b.GameEvents.Any(), "relay while the lobby is away");

        rig.Network.Heal(rig.Node.Address);
        Assert.True(a.LeaveRoom());
        rig.RunUntil(() => a.State == ClientState.ConnectedToMaster, "reconnect to the lobby after leaving");
        Assert.Equal([ClientState.Joined, ClientState.Leaving, ClientState.ConnectedToMaster], a.States.TakeLast(3));
        Assert.True(a.CreateRoom(null, RelayFixture.Options("DUEL")));
        rig.RunUntil(() => a.InRoom, "create a room through the new lobby link");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShardThatStopsDisconnectsItsPlayersAsASingleServerWould(bool inMemory)
    {
        using var rig = new NodeRig(shards: 2, inMemory);
        var a = rig.InNewRoom("DEATHMATCH", "a");
        // The stop must hit the shard that holds the room, so it is looked up by the address the
        // client was given.
        var shard = rig.Node.Shards.Single(s => s.Address == a.RoomServerAddress);
        shard.Stop(notifyPeers: true);
        rig.RunUntil(() => a.State == ClientState.Disconnected, "hear the shard go");
        // The cause comes first and the general DISCONNECT after it.
        Assert.Equal([StatusCode.CONNECT, StatusCode.DISCONNECT_BY_SERVER, StatusCode.DISCONNECT], a.Statuses);
        Assert.Null(a.CurrentRoom);
    }

    /// <summary>
    /// The row for taken works only because the test creates that room first; no-such-room is never
    /// created.
    /// </summary>
    public static TheoryData<byte, string?, short> RefusedByTheLobby => new()
    {
        { OperationCode.JOIN_ROOM, "no-such-room", ReturnCode.ROOM_DOES_NOT_EXIST },
        { OperationCode.CREATE_ROOM, "taken", ReturnCode.ROOM_ALREADY_EXISTS },
    };

    [Theory]
    [MemberData(nameof(RefusedByTheLobby))]
    public void TheLobbyRefusesWhatNoShardCouldDoAndTheClientStaysInTheLobby(byte operation, string? name, short expected)
    {
        using var rig = new NodeRig(shards: 2, inMemory: true);
        rig.InNewRoom("DUEL");
        var first = rig.Connected();
        Assert.True(first.CreateRoom("taken", RelayFixture.Options("DUEL")));
        rig.RunUntil(() => first.InRoom, "create the named room");

        var client = rig.Connected();
        Assert.True(operation == OperationCode.JOIN_ROOM ? client.JoinRoom(name!) : client.CreateRoom(name, RelayFixture.Options("DUEL")));
        rig.RunUntil(() => client.LastResponse(operation) != null, "hear the lobby's answer");
        Assert.Equal(expected, client.LastResponse(operation)!.ReturnCode);
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
        // No address means the refusal came before any handoff to a shard.
        Assert.Null(client.RoomServerAddress);
    }
}
