/*
 * Sends the relay server malformed, oversized, excessive or unauthorised traffic and checks the
 * answer, the server's counters and what other players see. RawPeer speaks to the server directly
 * and plays the hostile side, while clients obtained from RelayFixture play the honest one. Most
 * tests lower one limit so that it is reached quickly, and then check that ordinary play still
 * works. Pump calls let server and clients run until a condition holds or a time has passed; tests
 * created with pollServer decide for themselves when the server takes a turn.
 */
using System.Diagnostics;
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>Hostile clients against a real server on loopback: each gets a clear refusal and the server goes on serving.</summary>
public sealed class AbuseTests
{
    /// <summary>
    /// The mode is stored as a room property and also listed as a lobby property, which is what
    /// random joins filter on. The nickname is typed as object so that a test can send something
    /// other than a string.
    /// </summary>
    private static PropertyTable CreateParameters(string gtype, object? nickname = null, int? emptyRoomTtl = null) => new()
    {
        [ParameterCode.ROOM_PROPERTIES] = new PropertyTable { ["gtype"] = gtype },
        [ParameterCode.LOBBY_PROPERTIES] = new[] { "gtype" },
        [ParameterCode.NICKNAME] = nickname,
        [ParameterCode.EMPTY_ROOM_TTL] = emptyRoomTtl,
    };

    /// <summary>
    /// Target actor 0 addresses the room itself; any other number would address the player with
    /// that number.
    /// </summary>
    private static PropertyTable SetRoom(PropertyTable properties) => new()
    {
        [ParameterCode.TARGET_ACTOR_NR] = 0,
        [ParameterCode.PROPERTIES] = properties,
    };

    [Fact]
    public void RefusedRoomCreationsLeaveNoRoomAndTheRoomCapHoldsOverAllApps()
    {
        // The burst of 100 covers the 50 refused attempts and the calls after them, so none of
        // them is answered with a rate limit instead.
        var limits = new RelayLimits { MaxRooms = 3, MaxEmptyRoomTtlMs = 300, OperationBurst = 100 };
        using var relay = new RelayFixture(new RelayServerOptions { Limits = limits });
        using var hostile = RawPeer.Connect(relay.Server);
        for (var i = 0; i < 50; i++)
        {
            var answer = hostile.Ask(OperationCode.CREATE_ROOM, CreateParameters("DUEL", nickname: 42));
            Assert.Equal(ReturnCode.OPERATION_INVALID, answer.ReturnCode);
        }
        // A refusal must come before the room is registered. Otherwise 50 attempts would already
        // have used up the cap of three.
        Assert.Equal(0, relay.Server.Stats.Rooms);

        // A client-chosen lifetime is capped: the empty room goes after the server's bound, not the client's.
        Assert.Equal(ReturnCode.OK, hostile.Ask(OperationCode.CREATE_ROOM, CreateParameters("DUEL", emptyRoomTtl: int.MaxValue)).ReturnCode);
        // Leaving empties the room, but it lives on for its empty-room time. Without the cap of
        // 300 ms the requested int.MaxValue would keep it for more than 24 days, and the wait
        // below would run out.
        Assert.Equal(ReturnCode.OK, hostile.Ask(OperationCode.LEAVE_ROOM, new PropertyTable()).ReturnCode);
        Assert.Equal(1, relay.Server.Stats.Rooms);
        relay.PumpUntil(() => relay.Server.Stats.Rooms == 0, 2000);

        // Each app key its own, yet the server's cap counts them all.
        var keys = new[] { "a", "b", "c", "d" };
        // ToList makes all four connections now and keeps them for the clean-up; the bare query
        // would connect anew each time it was read.
        var peers = keys.Select(key => RawPeer.Connect(relay.Server, appId: key)).ToList();
        try
        {
            // Each peer waits for its answer before the next one asks, so it is certain that the
            // fourth is the one refused.
            var codes = peers.Select(peer => peer.Ask(OperationCode.CREATE_ROOM, CreateParameters("DUEL")).ReturnCode).ToList();
            Assert.Equal([ReturnCode.OK, ReturnCode.OK, ReturnCode.OK, ReturnCode.ROOM_LIMIT_REACHED], codes);
            Assert.Equal(3, relay.Server.Stats.Rooms);
        }
        finally
        {
            peers.ForEach(peer => peer.Dispose());
        }
    }

    /// <summary>
    /// Each row breaks one limit of the property operation: bytes, entry count, nesting depth, or
    /// the stored size for a room or an actor. The last row is written out because it targets actor
    /// 1, the hostile peer itself as the first into the room, while SetRoom addresses only the
    /// room.
    /// </summary>
    public static TheoryData<string, PropertyTable> Oversized => new()
    {
        // 240 kB of int keys: over the operation size before a single key is decoded.
        { "40,000 int keys", SetRoom(ManyKeys(40_000, stride: 40_009)) },
        // Small enough in bytes, too many entries for one operation.
        { "1,200 int keys", SetRoom(ManyKeys(1_200, stride: 1_201)) },
        { "deep nesting", SetRoom(Nested(12)) },
        { "1 MB room property", SetRoom(new PropertyTable { ["blob"] = new byte[1024 * 1024] }) },
        { "room properties over their byte limit", SetRoom(new PropertyTable { ["blob"] = new byte[9 * 1024] }) },
        {
            "actor properties over their byte limit", new PropertyTable
            {
                [ParameterCode.TARGET_ACTOR_NR] = 1,
                [ParameterCode.PROPERTIES] = new PropertyTable { ["blob"] = new byte[3 * 1024] },
            }
        },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void OversizedOperationsAreRefusedAsTooLargeAndChangeNothing(string what, PropertyTable parameters)
    {
        using var relay = new RelayFixture();
        using var hostile = RawPeer.Connect(relay.Server);
        // The hostile peer creates the room and is its master, so the refusals below are about
        // size and not about rights.
        hostile.Ask(OperationCode.CREATE_ROOM, CreateParameters("PRACTICE"));
        var other = relay.JoinedRandom("PRACTICE");

        var answer = hostile.Ask(OperationCode.SET_PROPERTIES, parameters);
        // Written as a condition with a message, so that a failure names the row and shows the
        // answer.
        Assert.True(ReturnCode.TOO_LARGE == answer.ReturnCode, $"{what}: {answer}");
        Assert.False(string.IsNullOrEmpty(answer.DebugMessage));
        // Gives a wrongly relayed change time to arrive; without the wait the two checks below
        // could pass too early.
        relay.PumpFor(100);
        Assert.Equal(new object[] { "gtype" }, other.CurrentRoom!.CustomProperties.Keys);
        Assert.DoesNotContain(other.Events, e => e.Code == EventCode.PROPERTIES_CHANGED);

        // The room still works, and so do honest property changes.
        Assert.Equal(ReturnCode.OK, hostile.Ask(OperationCode.SET_PROPERTIES, SetRoom(new PropertyTable { ["idf"] = 5 })).ReturnCode);
        relay.PumpUntil(() => other.CurrentRoom!.CustomProperties["idf"] is 5);
    }

    [Fact]
    public void APropertyChangeCostsWhatTheRelaySendsOnSoAFullRoomSpendsTheBudgetSooner()
    {
        // 1 kB changes: alone in its room a peer gets the burst's worth through; with four others each change
        // costs four times its size.
        int Accepted(int others)
        {
            // Each call gets its own server, so the budget spent by the first measurement does not
            // affect the second.
            using var relay = new RelayFixture();
            using var peer = RawPeer.Connect(relay.Server);
            peer.Ask(OperationCode.CREATE_ROOM, CreateParameters("PRACTICE"));
            // ToList forces the joins to happen here. Left lazy, the room would stay empty and the
            // changes would cost less.
            var listeners = Enumerable.Range(0, others).Select(_ => relay.JoinedRandom("PRACTICE")).ToList();
            int ok = 0;
            // Seven, not more: a peer refused on credit past a whole burst is cut.
            for (int i = 0; i < 7; i++)
            {
                var answer = peer.Ask(OperationCode.SET_PROPERTIES, SetRoom(new PropertyTable { ["blob"] = new byte[1000 + i] }));
                if (answer.ReturnCode == ReturnCode.OK) ok++;
                else Assert.Equal(ReturnCode.RATE_LIMITED, answer.ReturnCode);
            }
            return ok;
        }
        int alone = Accepted(0), crowded = Accepted(4);
        Assert.Equal(7, alone);
        // With four listeners each change costs about 4 kB, so all seven would need some 28 kB.
        // Only four or five fit, while the same seven cost too little to be refused when the peer
        // is alone.
        Assert.InRange(crowded, 4, 5);
    }

    [Fact]
    public void ABacklogFlushedAfterAStallArrivesWholeAndAFarOverBudgetPeerIsToldWhyItWasCut()
    {
        using var relay = new RelayFixture();
        var master = relay.InNewRoom("DEATHMATCH");
        var receiver = relay.JoinedRandom("DEATHMATCH");
        // Two seconds of a busy master's traffic, sent in one go.
        const int BACKLOG = 500;
        for (var i = 0; i < BACKLOG; i++)
            master.RaiseEvent(1, new PropertyTable { [0] = (byte)4, [1] = i }, true);
        // The receiver must get the full count before the order is compared.
        relay.PumpUntil(() => receiver.GameEvents.Count() == BACKLOG, 5000);
        // Each event carries its index, so equality with the plain range rules out loss, repeats
        // and changes of order in one check.
        Assert.Equal(Enumerable.Range(0, BACKLOG), receiver.GameEvents.Select(e => (int)((PropertyTable)e.CustomData!)[1]!));
        Assert.Equal(ClientState.Joined, master.State);
        Assert.Equal(0, relay.Server.Stats.Dropped);

        using var flooder = RawPeer.Connect(relay.Server);
        flooder.JoinRandom("DEATHMATCH");
        // Up to 3000 events without a pause, six times the backlog accepted above. The loop ends
        // early once the peer notices that it was cut.
        for (var i = 0; i < 3000 && flooder.IsConnected; i++)
            flooder.RaiseEvent(1, new PropertyTable { [0] = (byte)4 });
        // The cut may still be on its way when the loop ends, and the code can only be read after
        // it has arrived.
        flooder.WaitUntil(() => !flooder.IsConnected);
        Assert.Equal(WireKind.DISCONNECT_FLOODING, flooder.DisconnectCode);
        Assert.Equal(1, relay.Server.Stats.DroppedBy(DropReason.Flooding));

        // An oversized reliable event cannot be dropped quietly either.
        using var big = RawPeer.Connect(relay.Server);
        // A new peer is needed because the flooder is already gone. A single event of 5000 bytes
        // is enough to end this connection.
        big.JoinRandom("DEATHMATCH");
        big.RaiseEvent(1, new PropertyTable { [0] = new byte[5000] });
        big.WaitUntil(() => !big.IsConnected);
        Assert.Equal(WireKind.DISCONNECT_EVENT_TOO_LARGE, big.DisconnectCode);
    }

    [Fact]
    public void ATargetNamedManyTimesGetsTheEventOnce()
    {
        using var relay = new RelayFixture();
        var victim = relay.InNewRoom("DEATHMATCH");
        using var hostile = RawPeer.Connect(relay.Server);
        hostile.JoinRandom("DEATHMATCH");

        // The victim created the room, so it is actor 1 and is named 255 times here. The next call
        // mixes it with actor 7, who is not in the room.
        hostile.RaiseEvent(1, new PropertyTable { [0] = (byte)1 }, targets: Enumerable.Repeat(1, 255).ToArray());
        hostile.RaiseEvent(1, new PropertyTable { [0] = (byte)2 }, targets: [1, 7, 1, 1]);
        relay.PumpUntil(() => victim.GameEvents.Count() >= 2);
        // The wait above ends at two events, so this extra time lets a duplicate show itself.
        relay.PumpFor(100);
        Assert.Equal([(byte)1, (byte)2], victim.GameEvents.Select(e => (byte)((PropertyTable)e.CustomData!)[0]!));
        // The counter counts deliveries: two events to one receiver, however often it was named.
        Assert.Equal(2, relay.Server.Stats.EventsOut);
    }

    [Fact]
    public void OneAddressAndOneRoomHoldOnlyTheirShare()
    {
        // The test's peers all come from loopback, which has to lose its exemption for the cap on
        // one address to apply.
        var limits = new RelayLimits { MaxPeersPerAddress = 3, ExemptLoopback = false };
        using var relay = new RelayFixture(new RelayServerOptions { Limits = limits });
        // Attempt is used instead of Connect because the fourth peer is expected to be turned
        // away.
        var peers = Enumerable.Range(0, 4).Select(_ => RawPeer.Attempt(relay.Server)).ToList();
        try
        {
            Assert.Equal([true, true, true, false], peers.Select(peer => peer.IsConnected));
            Assert.Equal(WireKind.REJECT_ADDRESS_LIMIT, peers[3].DisconnectCode);
            // A place frees up when one leaves.
            peers[0].Dispose();
            // The server has to register the departure first, or the late peer would meet the same
            // limit.
            relay.PumpUntil(() => relay.Server.Stats.Peers == 2);
            using var late = RawPeer.Connect(relay.Server);
            Assert.True(late.IsConnected);
        }
        finally
        {
            // The first peer was already disposed above, so Dispose has to accept a second call.
            peers.ForEach(peer => peer.Dispose());
        }
    }

    [Fact]
    public void ARoomWithoutALimitGetsTheServersAndTurnsAwayTheRest()
    {
        var limits = new RelayLimits { MaxPlayersPerRoom = 10 };
        using var relay = new RelayFixture(new RelayServerOptions { Limits = limits });
        // A maximum of 0 asks for no limit, and the room takes the server's 10 instead.
        var owner = relay.InNewRoom("PRACTICE", maxPlayers: 0);
        Assert.Equal(10, owner.CurrentRoom!.MaxPlayers);
        // Counting starts at 1 because the owner already holds a place; nine joins fill the room.
        for (var i = 1; i < 10; i++)
            relay.JoinedRandom("PRACTICE");
        using var extra = RawPeer.Connect(relay.Server);
        // Joining by name aims at this very room, so the answer is that it is full and not that no
        // match was found.
        var answer = extra.Ask(OperationCode.JOIN_ROOM, new PropertyTable { [ParameterCode.ROOM_NAME] = owner.CurrentRoom.Name });
        Assert.Equal(ReturnCode.ROOM_FULL, answer.ReturnCode);
    }

    [Fact]
    public void AFloodInOneRoomWaitsItsTurnWhileAQuietRoomIsServedAtOnceAndNothingIsLost()
    {
        const int FLOOD = 300;
        var limits = new RelayLimits { RoomDeliveriesPerTurn = 8, BacklogDeliveriesPerTurn = 8 };
        // With pollServer the test chooses when the server runs, so a single Poll is one turn
        // whose effect can be measured.
        using var relay = new RelayFixture(new RelayServerOptions { Limits = limits }, pollServer: true);
        var flooder = relay.InNewRoom("DEATHMATCH");
        var floodReceiver = relay.JoinedRandom("DEATHMATCH");
        var quiet = relay.InNewRoom("DUEL");
        var quietReceiver = relay.JoinedRandom("DUEL");

        for (var i = 0; i < FLOOD; i++)
            flooder.RaiseEvent(1, new PropertyTable { [0] = (byte)4, [1] = i }, true);
        // Service puts the queued messages on the wire, and the pause lets them reach the server
        // before its turn. The quiet room sends last and so stands behind the flood.
        flooder.Service();
        Thread.Sleep(50);
        quiet.RaiseEvent(1, new PropertyTable { [0] = (byte)4, [1] = -1 }, true);
        quiet.Service();
        Thread.Sleep(50);

        relay.Server.Poll();
        // The flood room relayed its share and holds the rest; how much arrived depends on the sender's window.
        Assert.InRange(relay.Server.Stats.QueuedEvents, 1, FLOOD);
        var clock = Stopwatch.StartNew();
        // Only the clients are serviced here and the server is not polled again, so whatever
        // arrives was sent in that single turn.
        while (!quietReceiver.GameEvents.Any() && clock.ElapsedMilliseconds < RelayFixture.TIMEOUT_MS)
        {
            quietReceiver.Service();
            floodReceiver.Service();
            Thread.Sleep(1);
        }
        Assert.Single(quietReceiver.GameEvents);
        // One turn allows 8 direct deliveries and 8 from the backlog, so at most 16 of the 300
        // events can be here.
        Assert.InRange(floodReceiver.GameEvents.Count(), 0, limits.RoomDeliveriesPerTurn + limits.BacklogDeliveriesPerTurn);

        // From here the server keeps running. The backlog must drain completely, in the order
        // sent, and leave the queue empty.
        relay.PumpUntil(() => floodReceiver.GameEvents.Count() == FLOOD);
        Assert.Equal(Enumerable.Range(0, FLOOD), floodReceiver.GameEvents.Select(e => (int)((PropertyTable)e.CustomData!)[1]!));
        Assert.Equal(0, relay.Server.Stats.QueuedEvents);
    }

    [Fact]
    public void ManyLargePropertyChangesAtOnceGoOutAFewATurnWhileAnotherRoomsEventGoesAtOnce()
    {
        // 3 kB changes to two others are 6 kB of bulk each against a 16 kB turn: two at once, two more from the backlog.
        const int CHANGES = 20;
        // The operation limits are raised far above the 20 changes and their 120 kB in total, so
        // only the bulk limit for one turn holds them back.
        var limits = new RelayLimits
        {
            BulkBytesPerTurn = 16 * 1024, OperationsPerSecond = 1000, OperationBurst = 1000,
            OperationBytesPerSecond = 1 << 20, OperationByteBurst = 1 << 20,
        };
        using var relay = new RelayFixture(new RelayServerOptions { Limits = limits }, pollServer: true);
        var master = relay.InNewRoom("DEATHMATCH");
        var first = relay.JoinedRandom("DEATHMATCH");
        var second = relay.JoinedRandom("DEATHMATCH");
        var quiet = relay.InNewRoom("DUEL");
        var quietReceiver = relay.JoinedRandom("DUEL");
        int Changes(TestClient client) => client.Events.Count(e => e.Code == EventCode.PROPERTIES_CHANGED);
        // Earlier change events must not count, so the totals below are taken relative to this
        // number.
        var before = Changes(first);

        for (var i = 0; i < CHANGES; i++)
            Assert.True(master.SetRoomProperties(new PropertyTable { ["blob"] = new byte[3000], ["n"] = i }));
        master.Service();
        quiet.RaiseEvent(1, new PropertyTable { [0] = (byte)4, [1] = -1 }, true);
        quiet.Service();
        Thread.Sleep(50);

        relay.Server.Poll();
        var clock = Stopwatch.StartNew();
        while (!quietReceiver.GameEvents.Any() && clock.ElapsedMilliseconds < RelayFixture.TIMEOUT_MS)
        {
            quietReceiver.Service();
            first.Service();
            Thread.Sleep(1);
        }
        Assert.Single(quietReceiver.GameEvents);
        // One turn sends at most the two changes that fit at once and two from the backlog.
        Assert.InRange(Changes(first) - before, 0, 4);

        relay.PumpUntil(() => Changes(first) - before == CHANGES && Changes(second) - before == CHANGES);
        // The number stored under "n" identifies each change, so the sequence shows that the
        // held-back ones went out in order.
        var order = first.Events.Where(e => e.Code == EventCode.PROPERTIES_CHANGED).Skip(before)
            .Select(e => (int)((PropertyTable)e.Parameters[ParameterCode.PROPERTIES]!)["n"]!);
        Assert.Equal(Enumerable.Range(0, CHANGES), order);
        // The cached room state must end on the last change: 19 plus 1 equals 20. A missing or
        // mistyped value gives -1 and fails.
        Assert.Equal(CHANGES, first.CurrentRoom!.CustomProperties["n"] is int last ? last + 1 : -1);
    }

    [Fact]
    public void RoomsWithWaitingEventsTakeTurns()
    {
        // One waiting event relayed a turn: three flooded rooms must take it in turn, not one room first.
        const int FLOOD = 30;
        var limits = new RelayLimits { RoomDeliveriesPerTurn = 1, BacklogDeliveriesPerTurn = 1 };
        using var relay = new RelayFixture(new RelayServerOptions { Limits = limits }, pollServer: true);
        // ToArray creates each room and its receiver once; the later loops then use the same
        // pairs.
        var rooms = new[] { "DEATHMATCH", "DUEL", "PRACTICE" }
            .Select(mode => (Sender: relay.InNewRoom(mode), Receiver: relay.JoinedRandom(mode))).ToArray();
        foreach (var (sender, _) in rooms)
        {
            for (var i = 0; i < FLOOD; i++)
                sender.RaiseEvent(1, new PropertyTable { [0] = (byte)4, [1] = i }, true);
            sender.Service();
        }
        // All three floods should be waiting at the server before its first turn, or the room that
        // arrived first would gain a lead.
        Thread.Sleep(50);

        var counts = new int[rooms.Length];
        relay.PumpUntil(() =>
        {
            for (var r = 0; r < rooms.Length; r++)
                counts[r] = rooms[r].Receiver.GameEvents.Count();
            // This runs each time the condition is tested, so it watches the whole drain and not
            // only its end. Serving one room to the finish would give counts of 30, 0 and 0, while
            // a gap of up to 10 is accepted.
            Assert.True(counts.Max() - counts.Min() <= FLOOD / 3, $"rooms served unevenly: {string.Join(", ", counts)}");
            return counts.All(c => c == FLOOD);
        });
    }

    [Fact]
    public void APeerThatStopsAcknowledgingIsLetGoBeforeItsQueueGrowsWithoutBound()
    {
        var limits = new RelayLimits { MaxQueuedReliablePerPeer = 64 };
        using var relay = new RelayFixture(new RelayServerOptions { Limits = limits });
        var sender = relay.InNewRoom("DEATHMATCH");
        using var deaf = RawPeer.Connect(relay.Server);
        deaf.JoinRandom("DEATHMATCH");
        // The peer stops answering without saying goodbye, so the server still holds it as
        // connected and keeps its unacknowledged events queued.
        deaf.Crash();
        relay.PumpFor(400);
        // 300 reliable events against a queue limit of 64 pass the limit well before the loop's
        // traffic is through.
        for (var i = 0; i < 300; i++)
            sender.RaiseEvent(1, new PropertyTable { [0] = (byte)4, [1] = i }, true);
        relay.PumpUntil(() => relay.Server.Stats.DroppedBy(DropReason.SlowPeer) == 1);
        // The drop also has to reach the room: the sender sees itself as the only player left.
        relay.PumpUntil(() => sender.CurrentRoom!.PlayerCount == 1);
        Assert.Contains(relay.Log, line => line.Contains("unacknowledged", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row changes something that decides who can find or enter the room: open, visible, the
    /// player limit, or the mode that random joins filter on.
    /// </summary>
    public static TheoryData<string, PropertyTable> RoomStateChanges => new()
    {
        { "close", new PropertyTable { [ParameterCode.TARGET_ACTOR_NR] = 0, [ParameterCode.IS_OPEN] = false } },
        { "hide", new PropertyTable { [ParameterCode.TARGET_ACTOR_NR] = 0, [ParameterCode.IS_VISIBLE] = false } },
        { "resize", new PropertyTable { [ParameterCode.TARGET_ACTOR_NR] = 0, [ParameterCode.MAX_PLAYERS] = (byte)2 } },
        { "re-label", SetRoom(new PropertyTable { ["gtype"] = "DUEL" }) },
    };

    [Theory]
    [MemberData(nameof(RoomStateChanges))]
    public void OnlyTheMasterChangesTheRoomsState(string what, PropertyTable change)
    {
        using var relay = new RelayFixture();
        var master = relay.InNewRoom("DEATHMATCH");
        relay.JoinedRandom("DEATHMATCH");
        // The intruder is the third player in, after the master and an ordinary client, so it has
        // no claim to the role.
        using var intruder = RawPeer.Connect(relay.Server);
        intruder.JoinRandom("DEATHMATCH");

        var refused = intruder.Ask(OperationCode.SET_PROPERTIES, change);
        Assert.True(refused.ReturnCode == ReturnCode.NOT_ALLOWED, $"{what}: {refused}");
        // A duel seeker still finds no duel, and a deathmatch seeker still finds the room.
        var seeker = relay.Connected();
        // If the new label had been accepted, this search would now find the room as a duel.
        seeker.JoinRandomRoom(RelayFixture.Filter("DUEL"), 0);
        relay.PumpUntil(() => seeker.Responses.Count > 0);
        Assert.Equal(ReturnCode.NO_MATCH_FOUND, seeker.Responses[0].ReturnCode);
        // Getting in as the fourth player covers the other rows: the room is still open, still
        // listed and not shrunk to two places.
        seeker.JoinRandomRoom(RelayFixture.Filter("DEATHMATCH"), 0);
        relay.PumpUntil(() => seeker.InRoom);
        Assert.Equal(4, seeker.CurrentRoom!.PlayerCount);

        // Other room properties are anybody's; the state is the master's.
        Assert.Equal(ReturnCode.OK, intruder.Ask(OperationCode.SET_PROPERTIES, SetRoom(new PropertyTable { ["note"] = 1 })).ReturnCode);
        // The count is taken before the request, so that the wait below ends on its answer and not
        // on an earlier one.
        var before = master.Responses.Count;
        Assert.True(master.SetRoomProperties(null, isOpen: false));
        relay.PumpUntil(() => master.Responses.Count > before);
        Assert.Equal(ReturnCode.OK, master.Responses[^1].ReturnCode);
        relay.PumpUntil(() => !seeker.CurrentRoom!.IsOpen);
    }

    [Fact]
    public void ASilentMasterLosesTheRoleLongBeforeItTimesOut()
    {
        // One second of silence costs the role, while the connection itself lasts ten. The gap
        // lets the test see the role move while the master still counts as connected.
        var limits = new RelayLimits { MasterSilenceMs = 1000 };
        using var relay = new RelayFixture(new RelayServerOptions { Limits = limits, DisconnectTimeoutMs = 10_000 });
        using var master = RawPeer.Connect(relay.Server);
        Assert.Equal(ReturnCode.OK, master.Ask(OperationCode.CREATE_ROOM, CreateParameters("DEATHMATCH")).ReturnCode);
        var second = relay.JoinedRandom("DEATHMATCH");
        var third = relay.JoinedRandom("DEATHMATCH");
        Assert.Equal(1, second.CurrentRoom!.MasterClientId);

        // Quiet but alive (the client's own thread keeps acknowledging and pinging): the role stays.
        relay.PumpFor(1500);
        Assert.Equal(1, second.CurrentRoom.MasterClientId);

        var crashedAt = Stopwatch.StartNew();
        master.Crash();
        // Both remaining players must agree on actor 2, the next to have joined.
        relay.PumpUntil(() => second.CurrentRoom!.MasterClientId == 2 && third.CurrentRoom!.MasterClientId == 2, 5000);
        // Silence counts from the last ping, which may have come up to one ping interval (200 ms) before the crash.
        Assert.InRange(crashedAt.ElapsedMilliseconds, 700, 4000);
        // Still three players: the crashed master has lost the role but not yet its place in the
        // room.
        Assert.Equal(3, second.CurrentRoom!.PlayerCount);
        Assert.True(second.LocalActor!.IsMasterClient);
        Assert.Contains(relay.Log, line => line.Contains("master is now 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// The largest key must fit an int: 39,999 times 40,009 is about 1.6 billion, below the maximum
    /// of 2,147,483,647. A larger count or stride could wrap round.
    /// </summary>
    private static PropertyTable ManyKeys(int count, int stride)
    {
        // Multiples of a stride put every key in one bucket of a table sized near the stride.
        var table = new PropertyTable(count);
        for (var i = 0; i < count; i++)
            table[i * stride] = 1;
        return table;
    }

    /// <summary>
    /// Builds from the inside out, wrapping the table so far in a new one at each step. A depth of
    /// 12 gives 13 tables, counting the one that holds the leaf.
    /// </summary>
    private static PropertyTable Nested(int depth)
    {
        var table = new PropertyTable { ["leaf"] = 1 };
        for (var i = 0; i < depth; i++)
            table = new PropertyTable { ["next"] = table };
        return table;
    }
}
