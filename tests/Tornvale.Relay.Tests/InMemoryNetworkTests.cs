/*
 * Runs clients and a server over the in-memory network and checks how its delay, jitter and loss
 * settings show in what a receiver gets. The sender puts a running number under key 0 of each
 * payload, so the numbers received reveal loss, repeats and reordering. Sends alternate with Step,
 * which moves the network on, and a closing RunUntil or RunFor lets what is still under way
 * arrive. The seeds are fixed, so asserts that rest on chance, such as at least one retransmit,
 * hold for these settings; changing a seed, a delay or the sending pattern can upset them.
 */
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>What the in-memory network promises about delay, loss, order and repeatability.</summary>
public sealed class InMemoryNetworkTests
{
    private static readonly SendOptions s_ChannelOne = new() { SequenceChannel = 1 };

    /// <summary>
    /// Set far above what the tests send, so that a missing event can be put down to the network
    /// and not to the server's rate budget.
    /// </summary>
    private static RelayServerOptions Unlimited => new() { Limits = new RelayLimits { EventsPerSecond = 100_000, EventBurst = 100_000, MasterEventsPerSecond = 100_000, MasterEventBurst = 100_000, RoomDeliveriesPerTurn = 100_000 } };

    /// <summary>
    /// Needs a payload table with an int under key 0 and throws on anything else, which is why
    /// Scenario looks at the event code first.
    /// </summary>
    private static int Value(EventData e) => (int)((PropertyTable)e.CustomData!)[0]!;

    [Fact]
    public void ReliableEventsKeepTheirOrderPerChannelUnderLoss()
    {
        const int COUNT = 200;
        using var relay = new MemoryRelay(new InMemoryNetworkOptions { FixedDelayMs = 10, JitterMs = 40, LossRate = 0.3, Seed = 11 }, Unlimited);
        var a = relay.InNewRoom("DEATHMATCH");
        var b = relay.JoinedRandom("DEATHMATCH");
        relay.RunUntil(() => a.CurrentRoom!.PlayerCount == 2);

        for (var i = 0; i < COUNT; i++)
        {
            a.RaiseEvent(1, new PropertyTable { [0] = i }, true);
            // The same number goes out under another code and channel, so the receiver's single
            // list can be split back into two streams.
            a.RaiseEvent(2, new PropertyTable { [0] = i }, true, s_ChannelOne);
            relay.Step();
        }
        relay.RunUntil(() => b.GameEvents.Count() == 2 * COUNT);

        Assert.Equal(Enumerable.Range(0, COUNT), b.GameEvents.Where(e => e.Code == 1).Select(Value));
        Assert.Equal(Enumerable.Range(0, COUNT), b.GameEvents.Where(e => e.Code == 2).Select(Value));
        // Shows that loss really struck; without a resend the order checks above would prove
        // little.
        Assert.True(relay.Network.Retransmits > 0);
        // A resend holds back only its own channel, so the two channels do not arrive in lockstep.
        Assert.NotEqual(Enumerable.Range(0, 2 * COUNT).Select(i => i % 2 == 0 ? 1 : 2), b.GameEvents.Select(e => (int)e.Code));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.3)]
    public void UnreliableEventsAreLostAtAboutTheConfiguredRate(double lossRate)
    {
        const int COUNT = 2000;
        using var relay = new MemoryRelay(new InMemoryNetworkOptions { FixedDelayMs = 15, LossRate = lossRate, Seed = 5 }, Unlimited);
        var a = relay.InNewRoom("DEATHMATCH");
        var b = relay.JoinedRandom("DEATHMATCH");
        relay.RunUntil(() => a.CurrentRoom!.PlayerCount == 2);

        for (var i = 0; i < COUNT; i++)
        {
            a.RaiseEvent(1, new PropertyTable { [0] = i }, false);
            relay.Step();
        }
        relay.RunFor(200);

        var received = b.GameEvents.Count();
        // Client to server, then server to client: each hop loses at the rate.
        var expected = COUNT * (1 - lossRate) * (1 - lossRate);
        // At a rate of 0.1 the expected count is 2000 × 0.81 = 1620, at 0.3 it is 2000 × 0.49 =
        // 980. The tolerance is 80 events either way.
        Assert.InRange(received, expected - 0.04 * COUNT, expected + 0.04 * COUNT);
        // A missing event must be counted once, whichever of the two hops lost it.
        Assert.Equal(COUNT - received, relay.Network.UnreliableLost);
        // Pairs each value with its successor; a strict rise rules out repeats as well as swaps.
        Assert.True(b.GameEvents.Select(Value).Zip(b.GameEvents.Select(Value).Skip(1)).All(p => p.First < p.Second));
    }

    [Fact]
    public void TheSameSeedGivesTheSameDeliveriesAtTheSameTimes()
    {
        var first = Scenario(seed: 7);
        var again = Scenario(seed: 7);

        Assert.Equal(first, again);
        // A third of the 300 events are reliable and must arrive, hence at least 100. Fewer than
        // 300 lines means that some unreliable ones were lost, so the equality above covers random
        // loss too.
        Assert.InRange(first.Count, 100, 299);
        // Guards against a seed that is ignored, which would also make the first two runs equal.
        Assert.NotEqual(first, Scenario(seed: 8));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LateUnreliableEventsAreDroppedAsOverUdpUnlessReorderingIsWanted(bool dropLate)
    {
        const int COUNT = 200;
        // Jitter of up to 60 ms on events sent one step apart lets later ones overtake earlier
        // ones.
        var options = new InMemoryNetworkOptions { FixedDelayMs = 10, JitterMs = 60, Seed = 2, DropLateUnreliable = dropLate };
        using var relay = new MemoryRelay(options, Unlimited);
        var a = relay.InNewRoom("DEATHMATCH");
        var b = relay.JoinedRandom("DEATHMATCH");
        relay.RunUntil(() => a.CurrentRoom!.PlayerCount == 2);

        for (var i = 0; i < COUNT; i++)
        {
            a.RaiseEvent(1, new PropertyTable { [0] = i }, false);
            relay.Step();
        }
        relay.RunFor(300);

        var values = b.GameEvents.Select(Value).ToList();
        // With dropLate the values must rise throughout; without it at least one neighbouring pair
        // must be out of order.
        Assert.Equal(dropLate, values.Zip(values.Skip(1)).All(p => p.First < p.Second));
        // No loss rate is set, so with dropLate each gap is an event dropped for lateness. Without
        // it all 200 must arrive, whatever their order.
        if (dropLate)
            Assert.Equal(COUNT - values.Count, relay.Network.UnreliableLost);
        else
            Assert.Equal(Enumerable.Range(0, COUNT), values.Order());
    }

    /// <summary>Mixed traffic over a lossy, jittery network; what one client heard, when, in order.</summary>
    private static List<string> Scenario(int seed)
    {
        var options = new InMemoryNetworkOptions { FixedDelayMs = 20, JitterMs = 30, LossRate = 0.2, Seed = seed };
        using var relay = new MemoryRelay(options, Unlimited);
        var a = relay.InNewRoom("DEATHMATCH");
        var b = relay.JoinedRandom("DEATHMATCH");
        relay.RunUntil(() => a.CurrentRoom!.PlayerCount == 2);
        var heard = new List<string>();
        // heard gets one line for each event, so its count is also the position from which to read
        // on in b.Events. Reserved codes are noted with -1 in place of a payload value.
        void Note()
        {
            foreach (var e in b.Events.Skip(heard.Count))
                heard.Add($"{relay.Network.Now} {e.Code} {e.Sender} {(e.Code < EventCode.FIRST_RESERVED ? Value(e) : -1)}");
        }

        for (var i = 0; i < 300; i++)
        {
            // Reliability goes by threes and channel by twos, so each mix of the two occurs within
            // six events: 0 is reliable without options, 3 is reliable on channel 1.
            a.RaiseEvent(1, new PropertyTable { [0] = i }, i % 3 == 0, i % 2 == 0 ? null : s_ChannelOne);
            relay.Step();
            Note();
        }
        // Events that arrive in this last second are all noted with its end time; only their order
        // still tells them apart.
        relay.RunFor(1000);
        Note();
        return heard;
    }
}
