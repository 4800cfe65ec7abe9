/*
 * Checks what becomes of an event between RaiseEvent on one client and GameEvents on the others:
 * who receives it, who is named as sender, in what order, and what the server drops. Each test
 * builds its own RelayFixture and puts its clients in one room before sending. PumpUntil waits for
 * a condition; where a test must also show that nothing more arrives, PumpFor adds a fixed spell
 * before the asserts. Actor numbers follow the order of joining, so the creator is 1 and the next
 * clients are 2 and 3.
 */
using System.Numerics;
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

public sealed class EventTests
{
    /// <summary>
    /// Sets only the sequence channel. What makes a send unreliable is the false passed to
    /// RaiseEvent; with true, the same options would send reliably on channel 1.
    /// </summary>
    private static readonly SendOptions s_Unreliable = new() { SequenceChannel = 1 };

    [Fact]
    public void EventsGoToOthersWithTheSenderStampedByTheServer()
    {
        using var relay = new RelayFixture();
        var a = relay.InNewRoom("DEATHMATCH");
        var b = relay.JoinedRandom("DEATHMATCH");
        var c = relay.JoinedRandom("DEATHMATCH");
        relay.PumpUntil(() => a.CurrentRoom!.PlayerCount == 3);

        Assert.True(b.RaiseEvent(1, new PropertyTable { [0] = (byte)2, [1] = (short)-5 }, false, s_Unreliable));
        relay.PumpUntil(() => a.GameEvents.Any() && c.GameEvents.Any());
        // The wait above ends once a and c have an event each. These 50 ms give a duplicate, or an
        // echo to b, time to turn up before Assert.Single and Assert.Empty look.
        relay.PumpFor(50);

        foreach (var receiver in new[] { a, c })
        {
            var received = Assert.Single(receiver.GameEvents);
            // b joined second, so it is actor 2. It never passes that number itself, yet receivers
            // can read it both as Sender and under ACTOR_NR.
            Assert.Equal(2, received.Sender);
            Assert.Equal(2, received[ParameterCode.ACTOR_NR]);
            var payload = Assert.IsType<PropertyTable>(received.CustomData);
            Assert.Equal((byte)2, payload[0]);
            Assert.Equal((short)-5, payload[1]);
        }
        Assert.Empty(b.GameEvents);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 2000)]
    [InlineData(true, 0)]
    public void EveryWayOfRunningTheServerRelaysBothKindsOfEvent(bool pollServer, int busyPollUs)
    {
        using var relay = new RelayFixture(new RelayServerOptions { BusyPollUs = busyPollUs }, pollServer);
        var a = relay.InNewRoom("DEATHMATCH");
        var b = relay.JoinedRandom("DEATHMATCH");
        relay.PumpUntil(() => a.CurrentRoom!.PlayerCount == 2);

        a.RaiseEvent(1, new PropertyTable { [0] = (byte)1 }, false, s_Unreliable);
        a.RaiseEvent(1, new PropertyTable { [0] = (byte)2 }, true);
        relay.PumpUntil(() => b.GameEvents.Count() == 2);
        // One event is unreliable on channel 1 and the other reliable without options, so either
        // may arrive first. Sorting makes the check independent of that.
        Assert.Equal([(byte)1, (byte)2], b.GameEvents.Select(e => ((PropertyTable)e.CustomData!)[0]!).Order());
    }

    [Fact]
    public void TargetedEventsReachOnlyTheirTargets()
    {
        using var relay = new RelayFixture();
        var a = relay.InNewRoom("DEATHMATCH");
        var b = relay.JoinedRandom("DEATHMATCH");
        var c = relay.JoinedRandom("DEATHMATCH");
        relay.PumpUntil(() => a.CurrentRoom!.PlayerCount == 3);

        // Actor 3 is c, and nobody in this room has number 42. The unknown target must not stop
        // delivery to the valid one.
        a.RaiseEvent(1, new PropertyTable { [0] = (byte)13 }, true, new SendOptions { TargetActors = [3, 42] });
        relay.PumpUntil(() => c.GameEvents.Any());
        relay.PumpFor(50);
        Assert.Empty(b.GameEvents);
        Assert.Empty(a.GameEvents);
        Assert.Equal(1, c.GameEvents.Single().Sender);
    }

    [Fact]
    public void ReliableEventsOnOneChannelArriveCompleteAndInOrder()
    {
        const int COUNT = 300;
        // Both rates are raised so that a run of 300 events tests ordering and not the rate
        // limiter.
        using var relay = new RelayFixture(new RelayServerOptions { Limits = new RelayLimits { EventsPerSecond = 1000, MasterEventsPerSecond = 1000 } });
        var sender = relay.InNewRoom("DEATHMATCH");
        var receiver = relay.JoinedRandom("DEATHMATCH");
        for (var i = 0; i < COUNT; i++)
        {
            // The client is serviced after i = 0, 50, 100 and so on up to 250, so sending starts
            // in the middle of the burst and not only once all 300 are queued.
            sender.RaiseEvent(1, new PropertyTable { [0] = (byte)4, [1] = i }, true);
            if (i % 50 == 0)
                sender.Service();
        }
        relay.PumpUntil(() => receiver.GameEvents.Count() == COUNT);
        // Comparing with the whole range 0 to 299 catches a gap, a repeat and a swap in one
        // assert.
        Assert.Equal(Enumerable.Range(0, COUNT), receiver.GameEvents.Select(e => (int)((PropertyTable)e.CustomData!)[1]!));
    }

    [Fact]
    public void CustomValuesCrossTheRelayAndRoomProperties()
    {
        using var relay = new RelayFixture();
        var a = relay.Connected();
        var b = relay.Connected();
        foreach (var client in new[] { a, b })
        {
            // Both clients need the same code and converters, since a writes the value and b reads
            // it back. A vector becomes 8 bytes, X at offset 0 and Y at offset 4, so the reader's
            // offsets must match the writer's order.
            client.CustomTypes.Register((byte)'W', typeof(Vector2),
                o => [.. BitConverter.GetBytes(((Vector2)o).X), .. BitConverter.GetBytes(((Vector2)o).Y)],
                d => new Vector2(BitConverter.ToSingle(d, 0), BitConverter.ToSingle(d, 4)));
        }
        var options = RelayFixture.Options("PRACTICE");
        // Has to be set before CreateRoom takes the options. This value travels as a room
        // property, the one raised further down as an event payload.
        options.CustomRoomProperties!["spawn"] = new Vector2(3, 4);
        a.CreateRoom(null, options);
        relay.PumpUntil(() => a.InRoom);
        b.JoinRandomRoom(RelayFixture.Filter("PRACTICE"), 0);
        relay.PumpUntil(() => b.InRoom);
        Assert.Equal(new Vector2(3, 4), b.CurrentRoom!.CustomProperties["spawn"]);

        a.RaiseEvent(1, new PropertyTable { [0] = (byte)1, [2] = new Vector2(1.5f, -2) }, true);
        relay.PumpUntil(() => b.GameEvents.Any());
        Assert.Equal(new Vector2(1.5f, -2), ((PropertyTable)b.GameEvents.Single().CustomData!)[2]);
    }

    [Fact]
    public void OverBudgetUnreliableEventsAreDroppedAndReliableOnesRelayedUntilTheSenderIsFarOver()
    {
        // The budget is a burst of 20 that regains one event a second, slow enough for refill to
        // matter little here. Ordinary and master limits are equal, so the outcome is the same
        // whichever applies to a.
        var limits = new RelayLimits { MaxEventBytes = 64, EventsPerSecond = 1, EventBurst = 20, MasterEventsPerSecond = 1, MasterEventBurst = 20 };
        using var relay = new RelayFixture(new RelayServerOptions { Limits = limits });
        var a = relay.InNewRoom("DEATHMATCH");
        var b = relay.JoinedRandom("DEATHMATCH");
        // The 100-byte array alone exceeds the 64 allowed, so this event is dropped for its size.
        // It uses up none of the budget: 0 to 19 still pass afterwards.
        a.RaiseEvent(1, new PropertyTable { [0] = new byte[100] }, false);
        for (var i = 0; i < 60; i++)
            a.RaiseEvent(1, new PropertyTable { [0] = i }, false);
        // One drop for size plus 60 - 20 = 40 for rate makes 41.
        relay.PumpUntil(() => relay.Server.Stats.Dropped >= 41);
        relay.PumpFor(100);
        Assert.Equal(Enumerable.Range(0, 20), b.GameEvents.Select(e => (int)((PropertyTable)e.CustomData!)[0]!));
        Assert.Equal(40, relay.Server.Stats.DroppedBy(DropReason.EventRate));
        Assert.Equal(1, relay.Server.Stats.DroppedBy(DropReason.EventSize));
        Assert.Contains(relay.Log, line => line.Contains("events/s", StringComparison.Ordinal));
        Assert.Contains(relay.Log, line => line.Contains("payload of", StringComparison.Ordinal));

        // On credit: an empty bucket still relays reliable events, up to one more burst.
        for (var i = 100; i < 110; i++)
            a.RaiseEvent(1, new PropertyTable { [0] = i }, true);
        // That is 20 unreliable events and 10 reliable ones. The sender now owes about 10, within
        // the 20 it may owe, so it stays joined.
        relay.PumpUntil(() => b.GameEvents.Count() == 30);
        Assert.Equal(ClientState.Joined, a.State);
        // Thirty more would take the debt to about 40. It passes 20 after roughly ten of them, and
        // the server then disconnects a and counts a single Flooding drop.
        for (var i = 110; i < 140; i++)
            a.RaiseEvent(1, new PropertyTable { [0] = i }, true);
        relay.PumpUntil(() => a.State == ClientState.Disconnected);
        Assert.Contains(StatusCode.DISCONNECT_BY_SERVER, a.Statuses);
        Assert.Equal(1, relay.Server.Stats.DroppedBy(DropReason.Flooding));
        Assert.Contains(relay.Log, line => line.Contains("flooding", StringComparison.Ordinal));
        // Whatever the server took in before it let the sender go was relayed, in order.
        var received = b.GameEvents.Skip(20).Select(e => (int)((PropertyTable)e.CustomData!)[0]!).ToList();
        Assert.Equal(Enumerable.Range(100, received.Count), received);
        // Ten events from the first reliable batch and about ten from the second make 20; the
        // range leaves a little room for timing.
        Assert.InRange(received.Count, 19, 22);
    }
}
