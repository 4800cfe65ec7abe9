/*
 * Takes the client and server through connecting, exchanging events, timing out and room expiry,
 * with time read from the in-memory network and not from the wall clock. RunFor moves that clock
 * on by a set amount and RunUntil moves it until a condition holds, so a test reads Network.Now
 * before an action and again afterwards to bound how long it took. Upper bounds allow two extra
 * steps of MemoryRelay.STEP_MS, because a change is noticed only between steps. The bounds are
 * built from the delays and timeouts each test passes in, so the two must be changed together.
 */
using System.Net.Sockets;
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>The relay's client and server on the in-memory network, on its manual clock.</summary>
public sealed class InMemoryRelayTests
{
    /// <summary>
    /// Each row holds a fixed delay, a jitter and a loss rate: an ideal link, a slow and uneven
    /// one, and one that also loses a fifth of its traffic.
    /// </summary>
    public static TheoryData<int, int, double> Conditions => new()
    {
        { 0, 0, 0 },
        { 30, 20, 0 },
        { 40, 30, 0.2 },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void TwoClientsExchangeEventsThroughTheServer(int fixedDelayMs, int jitterMs, double lossRate)
    {
        using var relay = new MemoryRelay(new InMemoryNetworkOptions { FixedDelayMs = fixedDelayMs, JitterMs = jitterMs, LossRate = lossRate, Seed = 3 });
        var a = relay.InNewRoom("DEATHMATCH", "a");
        var b = relay.JoinedRandom("DEATHMATCH", "b");
        relay.RunUntil(() => a.CurrentRoom!.PlayerCount == 2);
        Assert.StartsWith("mem:", relay.Server.Address, StringComparison.Ordinal);
        Assert.Equal("b", a.CurrentRoom!.GetActor(2)!.NickName);

        var sentAt = relay.Network.Now;
        a.RaiseEvent(1, new PropertyTable { [0] = "hello" }, true);
        // Both events are reliable, so they must arrive even in the row with loss.
        b.RaiseEvent(2, new PropertyTable { [0] = (byte)7 }, true, new SendOptions { SequenceChannel = 1 });
        relay.RunUntil(() => a.GameEvents.Any() && b.GameEvents.Any());

        // Client to server and server to client: two one-way delays at the least.
        Assert.True(relay.Network.Now - sentAt >= 2 * fixedDelayMs);
        var atB = Assert.Single(b.GameEvents);
        Assert.Equal(1, atB.Sender);
        Assert.Equal("hello", ((PropertyTable)atB.CustomData!)[0]);
        var atA = Assert.Single(a.GameEvents);
        Assert.Equal(2, atA.Sender);
        Assert.Equal((byte)7, ((PropertyTable)atA.CustomData!)[0]);
        // The figure must match exactly: 0, 80 and 110 ms for the three rows, for example 2 × 30 +
        // 20 = 80. The loss rate does not enter into it.
        Assert.Equal(2 * fixedDelayMs + jitterMs, a.RoundTripTime);
        Assert.True(a.BytesIn > 0 && a.BytesOut > 0);
    }

    public static TheoryData<string, int[], bool> ConnectFailures => new()
    {
        // What is dialled, the statuses that follow, and whether they come at once. A host that does not
        // resolve fails at once and frees the client for the next try, as over UDP.
        { "full", [StatusCode.DISCONNECT_BY_SERVER_USER_LIMIT, StatusCode.DISCONNECT], true },
        { "unbound port", [StatusCode.EXCEPTION_ON_CONNECT, StatusCode.DISCONNECT], false },
        { "unknown host", [StatusCode.EXCEPTION_ON_CONNECT, StatusCode.DISCONNECT], true },
    };

    [Theory]
    [MemberData(nameof(ConnectFailures))]
    public void FailedConnectsReportTheSameStatusesAsOverUdp(string target, int[] expectedStatuses, bool atOnce)
    {
        // One peer is the limit and the client connected next takes that place, so a second one is
        // refused in the "full" case.
        using var relay = new MemoryRelay(new InMemoryNetworkOptions { FixedDelayMs = 10 }, new RelayServerOptions { MaxPeers = 1 });
        relay.Connected();
        var client = relay.NewClient(disconnectTimeoutMs: 1500);
        // The unknown host is dialled with the server's real port, so that only the host name can
        // be the cause of the failure.
        var address = target switch
        {
            "full" => relay.Server.Address,
            "unbound port" => relay.Network.Host + ":999",
            _ => "elsewhere:" + relay.Server.Port,
        };
        var start = relay.Network.Now;
        // Connect returns true even for a target that is going to fail; the failure shows only in
        // Statuses.
        Assert.True(client.Connect(address));
        relay.RunUntil(() => client.Statuses.Count >= expectedStatuses.Length);
        var took = relay.Network.Now - start;
        // The wait above ends at the expected number of statuses. Another 100 ms would reveal a
        // surplus one.
        relay.RunFor(100);

        Assert.Equal(expectedStatuses, client.Statuses);
        // Only the unbound port has to wait out the client's 1500 ms timeout, as nothing answers
        // there. The other two must finish sooner than that.
        if (atOnce)
            Assert.True(took < 1500, $"took {took} ms");
        else
            Assert.InRange(took, 1500, 1500 + 2 * MemoryRelay.STEP_MS);
    }

    /// <summary>
    /// Without notice the client finds out through its own 1000 ms timeout; with notice the news
    /// needs just one 20 ms hop. The cause reported differs accordingly.
    /// </summary>
    [Theory]
    [InlineData(false, StatusCode.TIMEOUT_DISCONNECT, 1000)]
    [InlineData(true, StatusCode.DISCONNECT_BY_SERVER, 0)]
    public void ClientReportsWhenTheServerVanishes(bool notifyPeers, int expectedCause, int expectedDelayMs)
    {
        using var relay = new MemoryRelay(new InMemoryNetworkOptions { FixedDelayMs = 20 });
        var client = relay.InNewRoom("PRACTICE", disconnectTimeoutMs: 1000);

        var stoppedAt = relay.Network.Now;
        relay.Server.Stop(notifyPeers);
        relay.RunUntil(() => client.State == ClientState.Disconnected);

        // Skips the status left by the successful connect.
        Assert.Equal([expectedCause, StatusCode.DISCONNECT], client.Statuses.Skip(1));
        // The extra 20 ms is one hop: the travel time of the notice or, in the silent case, of a
        // last packet that can still arrive after the stop and put the timeout off.
        Assert.InRange(relay.Network.Now - stoppedAt, expectedDelayMs, expectedDelayMs + 20 + 2 * MemoryRelay.STEP_MS);
        Assert.Null(client.CurrentRoom);
    }

    /// <summary>
    /// -1 means that the link is never healed. 600 ms is well below both timeouts, so in that row
    /// the connection must survive.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(600)]
    public void ACutLinkTimesOutOnTheManualClockUnlessItHealsFirst(int healAfterMs)
    {
        using var relay = new MemoryRelay(new InMemoryNetworkOptions { FixedDelayMs = 10 }, new RelayServerOptions { DisconnectTimeoutMs = 3000 });
        var a = relay.InNewRoom("DEATHMATCH");
        // The client gives up after 2000 ms and the server after 3000, so the two discoveries can
        // be told apart.
        var b = relay.JoinedRandom("DEATHMATCH", disconnectTimeoutMs: 2000);
        relay.RunUntil(() => a.CurrentRoom!.PlayerCount == 2);
        relay.RunFor(1000);
        Assert.InRange(b.MillisecondsSinceLastReceive, 0, 250);

        relay.Network.Cut(b);
        var cutAt = relay.Network.Now;
        a.RaiseEvent(1, new PropertyTable { [0] = 1 }, true);
        a.RaiseEvent(1, new PropertyTable { [0] = 2 }, true);
        // Being unreliable, this one is lost for good in the cut. Events 1 and 2 are reliable and
        // are sent again, so they alone arrive after healing.
        a.RaiseEvent(1, new PropertyTable { [0] = 3 }, false, new SendOptions { SequenceChannel = 1 });
        if (healAfterMs >= 0)
        {
            relay.RunFor(healAfterMs);
            Assert.InRange(b.MillisecondsSinceLastReceive, healAfterMs, healAfterMs + 2 * MemoryRelay.STEP_MS);
            relay.Network.Heal(b);
            // 4000 ms is longer than either timeout, so still being connected afterwards shows
            // that the link recovered and not that a timeout was pending.
            relay.RunFor(4000);
            Assert.Equal([1, 2], b.GameEvents.Select(e => (int)((PropertyTable)e.CustomData!)[0]!));
            Assert.Equal([StatusCode.CONNECT], b.Statuses);
            Assert.Equal(2, a.CurrentRoom!.PlayerCount);
            return;
        }

        relay.RunUntil(() => b.State == ClientState.Disconnected);
        Assert.InRange(relay.Network.Now - cutAt, 2000, 2000 + 2 * MemoryRelay.STEP_MS);
        Assert.Equal([StatusCode.TIMEOUT_DISCONNECT, StatusCode.DISCONNECT], b.Statuses.Skip(1));
        // The client timed out before the link came back, so even the reliable events never reach
        // it.
        Assert.Empty(b.GameEvents);
        relay.RunUntil(() => a.CurrentRoom!.PlayerCount == 1);
        // The server waits out its own 3000 ms, and a hears of the departure one 10 ms hop later.
        Assert.InRange(relay.Network.Now - cutAt, 3000, 3000 + 10 + 2 * MemoryRelay.STEP_MS);
        Assert.Equal(1, relay.Server.Stats.Peers);
        Assert.Contains(relay.Log, line => line.Contains("disconnected (Timeout)", StringComparison.Ordinal));
    }

    [Fact]
    public void TheServersRateWindowAndRoomTimersFollowTheManualClock()
    {
        // A refill of 20 a second is one event for each 50 simulated milliseconds, and the bucket
        // holds 20.
        var limits = new RelayLimits { EventsPerSecond = 20, EventBurst = 20, MasterEventsPerSecond = 20, MasterEventBurst = 20 };
        using var relay = new MemoryRelay(options: new RelayServerOptions { Limits = limits });
        var a = relay.InNewRoom("DEATHMATCH");
        var b = relay.JoinedRandom("DEATHMATCH");
        // Makes sure that the bucket is full before the first batch.
        relay.RunFor(1000);

        // Thirty events meet a budget of 20, so 0 to 19 pass. The sends are unreliable because
        // reliable ones would be relayed on credit and blur the count.
        for (var i = 0; i < 30; i++)
            a.RaiseEvent(1, new PropertyTable { [0] = i }, false);
        relay.RunFor(500);
        for (var i = 30; i < 60; i++)
            a.RaiseEvent(1, new PropertyTable { [0] = i }, false);
        // 600 ms bring back 600 / 50 = 12 events, hence 60 to 71 from the next batch.
        relay.RunFor(600);
        for (var i = 60; i < 90; i++)
            a.RaiseEvent(1, new PropertyTable { [0] = i }, false);
        relay.RunFor(100);
        // Half a simulated second refills half the rate; the bucket never holds more than its burst.
        Assert.Equal(Enumerable.Range(0, 20).Concat(Enumerable.Range(30, 10)).Concat(Enumerable.Range(60, 12)),
            b.GameEvents.Select(e => (int)((PropertyTable)e.CustomData!)[0]!));

        var options = RelayFixture.Options("DUEL");
        // An empty room is kept for 1000 ms of network time. It is counted next to the DEATHMATCH
        // room, which a and b still occupy, so the total goes from two to one when it expires.
        options.EmptyRoomTtl = 1000;
        var owner = relay.InNewRoom("DUEL", options: options);
        Assert.Equal(2, relay.Server.Stats.Rooms);
        owner.LeaveRoom();
        relay.RunUntil(() => owner.State == ClientState.ConnectedToMaster);
        // The two checks fall on either side of the limit: 900 ms after the leave is confirmed the
        // room must still exist, and at 1100 ms it must be gone.
        relay.RunFor(900);
        Assert.Equal(2, relay.Server.Stats.Rooms);
        relay.RunFor(200);
        Assert.Equal(1, relay.Server.Stats.Rooms);
    }

    [Fact]
    public void ServersOnOneNetworkKeepTheirOwnPortsAndRooms()
    {
        using var relay = new MemoryRelay();
        // The port is already taken on this network, so Start must throw. Passing background:
        // false keeps the test clear of the other refusal, the InvalidOperationException for a
        // server that is not pumped by its owner.
        using (var clash = new RelayServer(new RelayServerOptions { Network = relay.Network }))
            Assert.Throws<SocketException>(() => clash.Start(relay.Server.Port, background: false));
        var second = relay.StartServer();
        Assert.NotEqual(relay.Server.Address, second.Address);
        relay.InNewRoom("DEATHMATCH");

        var elsewhere = relay.NewClient();
        elsewhere.Connect(second.Address);
        relay.RunUntil(() => elsewhere.State == ClientState.ConnectedToMaster);
        // The DEATHMATCH room exists on the first server only, so the same filter must find
        // nothing on the second.
        elsewhere.JoinRandomRoom(RelayFixture.Filter("DEATHMATCH"), 0);
        relay.RunUntil(() => elsewhere.Responses.Count > 0);
        Assert.Equal(ReturnCode.NO_MATCH_FOUND, elsewhere.Responses[0].ReturnCode);
        Assert.Equal(1, second.Stats.Peers);
        Assert.Equal(1, relay.Server.Stats.Peers);
    }

    /// <summary>
    /// Start without background: false must be refused on an in-memory network, whose clock moves
    /// only when its owner moves it. After the refusal the server must not count as running.
    /// </summary>
    [Fact]
    public void AServerOnTheNetworkIsPumpedByItsOwner()
    {
        using var server = new RelayServer(new RelayServerOptions { Network = new InMemoryNetwork() });
        Assert.Throws<InvalidOperationException>(() => server.Start(0));
        Assert.False(server.IsRunning);
    }
}
