/*
 * Checks that watchers receive a room's traffic without taking a seat, the master role or a place
 * in the players' rosters, and that the master is the one told when they come and go. Clients come
 * from RelayFixture for a single server or from NodeRig for a node with shards. Each step sends a
 * request and then pumps until the awaited state or event shows up; checks that something did not
 * happen follow a later event or a further pump.
 */
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

public sealed class WatcherTests
{
    /// <summary>
    /// Shared by the tests, so it must not be changed; it names no targets.
    /// </summary>
    private static readonly SendOptions s_Reliable = new();

    [Fact]
    public void AWatcherHearsTheRoomWhileThePlayersNeverSeeIt()
    {
        using var relay = new RelayFixture();
        var master = relay.InNewRoom("DUEL", "m", maxPlayers: 2);
        var player = relay.JoinedRandom("DUEL", "p");
        // A full, closed duel is still watched.
        master.SetRoomProperties(null, isOpen: false);
        // Once the other player sees the change, the server has closed the room, so the watcher
        // cannot slip in before that.
        relay.PumpUntil(() => player.CurrentRoom!.IsOpen == false);

        var watcher = relay.Connected("w");
        Assert.True(watcher.WatchRandomRoom(RelayFixture.Filter("DUEL")));
        relay.PumpUntil(() => watcher.InRoom);
        Assert.True(watcher.IsWatcher);
        // A watcher has no actor of its own; its number comes from WatcherNumber.
        Assert.Null(watcher.LocalActor);
        Assert.False(watcher.IsMasterClient);
        Assert.Equal([1, 2], watcher.CurrentRoom!.Actors.Keys.Order());
        var number = watcher.WatcherNumber;
        // The players hold 1 and 2, and watchers draw from the same sequence, so the number must
        // be higher.
        Assert.True(number > 2);

        // Only the master hears of it, and can address it.
        relay.PumpUntil(() => master.Events.Any(e => e.Code == EventCode.WATCHER_JOINED));
        var news = master.Events.Single(e => e.Code == EventCode.WATCHER_JOINED);
        Assert.Equal(number, news[ParameterCode.ACTOR_NR]);
        Assert.Equal("w", news[ParameterCode.NICKNAME]);
        master.RaiseEvent(1, "snapshot", true, new SendOptions { TargetActors = [number] });
        player.RaiseEvent(1, "kill", true, s_Reliable);
        relay.PumpUntil(() => watcher.GameEvents.Count() == 2);
        // Two senders: the order between them is the network's.
        Assert.Equal(["kill", "snapshot"], watcher.GameEvents.Select(e => (string)e.CustomData!).Order());
        Assert.Equal([1, 2], watcher.GameEvents.Select(e => e.Sender).Order());
        relay.PumpUntil(() => master.GameEvents.Any());
        // Only the kill arrives: the master does not hear its own snapshot, which was addressed to
        // the watcher.
        Assert.Equal(["kill"], master.GameEvents.Select(e => e.CustomData));

        // A watcher cannot send: the client will not, and the relay drops what a raw peer raises.
        Assert.False(watcher.RaiseEvent(1, "forged", true, s_Reliable));
        // A raw peer skips the client's own check, so the relay's rule is what gets tested.
        using var raw = RawPeer.Connect(relay.Server);
        var rawJoin = raw.Ask(OperationCode.JOIN_ROOM, new PropertyTable
        {
            [ParameterCode.ROOM_NAME] = master.CurrentRoom!.Name,
            [ParameterCode.WATCHER] = true,
        });
        Assert.Equal(ReturnCode.OK, rawJoin.ReturnCode);
        Assert.Equal(true, rawJoin[ParameterCode.WATCHER]);
        raw.RaiseEvent(1, "forged");
        raw.RaiseEvent(1, "forged to the master", [1]);
        raw.RaiseEvent(1, "forged unreliably", reliable: false);
        // Three raises, one plain, one aimed at actor 1 and one unreliable, must give three drops,
        // so the rule covers each of these routes.
        relay.PumpUntil(() => relay.Server.Stats.DroppedBy(DropReason.WatcherEvent) == 3);
        var refused = raw.Ask(OperationCode.SET_PROPERTIES, new PropertyTable
        {
            [ParameterCode.TARGET_ACTOR_NR] = 0,
            [ParameterCode.IS_OPEN] = true,
        });
        Assert.Equal(ReturnCode.NOT_ALLOWED, refused.ReturnCode);
        // Gives a wrongly relayed event time to arrive before its absence is checked.
        relay.PumpFor(100);
        Assert.All(new[] { master, player, watcher }, c => Assert.DoesNotContain(c.GameEvents, e => e.CustomData is string s && s.StartsWith("forged", StringComparison.Ordinal)));

        // No player's roster or events ever held a watcher.
        foreach (var client in new[] { master, player })
        {
            // Two watchers have joined by now, and the roster still holds only the players.
            Assert.Equal([1, 2], client.CurrentRoom!.Actors.Keys.Order());
            Assert.DoesNotContain(client.Events, e => e.Code == EventCode.ACTOR_JOINED && e[ParameterCode.ACTOR_NR] is int n && n > 2);
        }
        Assert.DoesNotContain(player.Events, e => e.Code is EventCode.WATCHER_JOINED or EventCode.WATCHER_LEFT);

        watcher.LeaveRoom();
        // The raw peer joined as a watcher too, so the number is compared to be sure this notice
        // is about the client that left.
        relay.PumpUntil(() => master.Events.Any(e => e.Code == EventCode.WATCHER_LEFT && (int)e[ParameterCode.ACTOR_NR]! == number));
        Assert.DoesNotContain(master.Events, e => e.Code == EventCode.ACTOR_LEFT);
        Assert.DoesNotContain(player.Events, e => e.Code == EventCode.ACTOR_LEFT);
    }

    [Fact]
    public void WatchersNeverFillARoomNorTakeTheMasterRoleAndANewMasterLearnsOfThem()
    {
        using var relay = new RelayFixture();
        var host = relay.Connected("host");
        host.CreatePrivateRoom(RelayFixture.Options("DUEL", 2));
        relay.PumpUntil(() => host.InRoom);
        var code = host.CurrentRoom!.Code!;

        var watchers = new[] { relay.Connected("w1"), relay.Connected("w2") };
        foreach (var watcher in watchers)
        {
            Assert.True(watcher.JoinRoomByCode(code, watch: true));
            relay.PumpUntil(() => watcher.InRoom);
            Assert.True(watcher.IsWatcher);
        }
        // Two watchers in a duel for two: the second player still fits.
        var second = relay.Connected("second");
        second.JoinRoomByCode(code);
        relay.PumpUntil(() => second.InRoom);
        // The host is 1 and the watchers took 2 and 3, so the second player becomes 4 and the
        // roster has a gap.
        Assert.Equal([1, 4], second.CurrentRoom!.Actors.Keys.Order());
        var third = relay.Connected("third");
        third.JoinRoomByCode(code);
        relay.PumpUntil(() => third.LastResponse(OperationCode.JOIN_ROOM) != null);
        // Both seats are now held by players, so the limit still applies to a third.
        Assert.Equal(ReturnCode.ROOM_FULL, third.LastResponse(OperationCode.JOIN_ROOM)!.ReturnCode);

        // The master leaves: the role goes to the other player, never to a watcher, and it hears of both watchers.
        host.LeaveRoom();
        relay.PumpUntil(() => second.IsMasterClient);
        // These watchers joined before the second player did, so both notices come from its taking
        // over the master role.
        relay.PumpUntil(() => second.Events.Count(e => e.Code == EventCode.WATCHER_JOINED) == 2);
        Assert.Equal(
            watchers.Select(w => w.WatcherNumber).Order(),
            second.Events.Where(e => e.Code == EventCode.WATCHER_JOINED).Select(e => (int)e[ParameterCode.ACTOR_NR]!).Order());
        // Watchers follow the change as well: they see the new master, and the count drops to the
        // one player left.
        relay.PumpUntil(() => watchers.All(w => w.CurrentRoom!.MasterClientId == second.CurrentRoom.MasterClientId && w.CurrentRoom.PlayerCount == 1));
    }

    [Fact]
    public void NothingToWatchIsAnsweredAndAPrivateRoomIsNeverOfferedToWatch()
    {
        using var relay = new RelayFixture();
        var host = relay.Connected("host");
        host.CreatePrivateRoom(RelayFixture.Options("DEATHMATCH"));
        relay.PumpUntil(() => host.InRoom);

        var watcher = relay.Connected("w");
        // The filter matches the private room's mode, so the miss is due to its being private and
        // not to the filter.
        watcher.WatchRandomRoom(RelayFixture.Filter("DEATHMATCH"));
        relay.PumpUntil(() => watcher.LastResponse(OperationCode.JOIN_RANDOM_ROOM) != null);
        Assert.Equal(ReturnCode.NO_MATCH_FOUND, watcher.LastResponse(OperationCode.JOIN_RANDOM_ROOM)!.ReturnCode);
        Assert.Equal(ClientState.ConnectedToMaster, watcher.State);
        Assert.DoesNotContain(host.Events, e => e.Code == EventCode.WATCHER_JOINED);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThroughTheLobbyAWatcherReachesTheShardOfARunningMatch(bool inMemory)
    {
        using var rig = new NodeRig(shards: 2, inMemory);
        var master = rig.InNewRoom("DEATHMATCH", "m");
        var player = rig.JoinedRandom("DEATHMATCH", "p");
        var host = rig.Connected("host");
        host.CreatePrivateRoom(RelayFixture.Options("DUEL", 2));
        rig.RunUntil(() => host.InRoom, "create a private duel");

        var watcher = rig.Connected("w");
        watcher.WatchRandomRoom(RelayFixture.Filter("DEATHMATCH"));
        // The private duel fails the filter on mode, so the match is the master's room.
        rig.RunUntil(() => watcher.InRoom, "watch a random deathmatch");
        Assert.True(watcher.IsWatcher);
        Assert.Equal(master.CurrentRoom!.Name, watcher.CurrentRoom!.Name);
        rig.RunUntil(() => master.Events.Any(e => e.Code == EventCode.WATCHER_JOINED), "tell the master");
        player.RaiseEvent(1, "score", true, s_Reliable);
        rig.RunUntil(() => watcher.GameEvents.Any(), "relay the room to the watcher");
        Assert.Equal([1, 2], player.CurrentRoom!.Actors.Keys.Order());

        var byCode = rig.Connected("w2");
        // The lobby has to turn the code into the shard that holds the private room.
        byCode.JoinRoomByCode(host.CurrentRoom!.Code!, watch: true);
        rig.RunUntil(() => byCode.InRoom, "watch by code");
        Assert.True(byCode.IsWatcher);
        Assert.Equal(host.CurrentRoom.Name, byCode.CurrentRoom!.Name);
        // The watcher takes no seat, so the count stays at the host alone.
        Assert.Equal(1, host.CurrentRoom.PlayerCount);
    }
}
