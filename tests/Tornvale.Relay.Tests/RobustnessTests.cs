/*
 * Feeds the relay malformed messages, random datagrams, unreadable payloads and one room too many,
 * and checks that play goes on around them. RelayFixture supplies the server and well-behaved
 * clients, while RawPeer or a plain UDP socket sends what a proper client would not. Each test
 * does the harm first and then uses the same server or link again.
 */
using System.Net;
using System.Net.Sockets;
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

public sealed class RobustnessTests
{
    /// <summary>
    /// The first byte is the message kind, 1 for an operation and 2 for an event, as RawPeer writes
    /// them. The last row announces three targets, which need 12 bytes, but carries four.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "unknown kind", [99, 1, 2, 3] },
        { "truncated operation", [1, OperationCode.CREATE_ROOM, 13, 5] },
        { "absurd table length", [1, OperationCode.CREATE_ROOM, 13, 0xFF, 0xFF, 0xFF, 0xFF, 0x07] },
        { "parameter of the wrong type", [1, OperationCode.SET_PROPERTIES, 13, 1, 4, 18, 0, 0, 0, 9, 2, 0x78] },
        { "server event code", [2, EventCode.ACTOR_JOINED, 0, 1] },
        { "event without payload", [2, 1, 0] },
        { "absurd target count", [2, 1, 0xFF, 0xFF, 0x03, 1] },
        { "targets past the end", [2, 1, 3, 1, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedMessagesAreCountedAndTheRoomKeepsWorking(string what, byte[] message)
    {
        using var relay = new RelayFixture();
        var a = relay.InNewRoom("PRACTICE");
        var b = relay.JoinedRandom("PRACTICE");
        using var raw = RawPeer.Connect(relay.Server);
        raw.JoinRandom("PRACTICE");

        raw.Send(message);
        // Sent both ways, since the unreliable copy may get lost; one counted message is enough to
        // go on.
        raw.Send(message, reliable: false);
        relay.PumpUntil(() => relay.Server.Stats.Malformed >= 1);

        a.RaiseEvent(1, new PropertyTable { [0] = (byte)1 }, true);
        relay.PumpUntil(() => b.GameEvents.Any());
        // The raw peer is actor 3, so an event from a sender other than 1 would mean that a bad
        // message had been passed on.
        Assert.True(b.GameEvents.All(e => e.Sender == 1), what);
    }

    [Fact]
    public void GarbageDatagramsLeaveTheServerServing()
    {
        using var relay = new RelayFixture();
        var a = relay.InNewRoom("PRACTICE");
        var b = relay.JoinedRandom("PRACTICE");
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            var target = new IPEndPoint(IPAddress.Loopback, relay.Server.Port);
            // The fixed seed gives the same datagrams on each run, with lengths from 0 to 299.
            var random = new Random(7);
            for (var i = 0; i < 500; i++)
            {
                var datagram = new byte[random.Next(0, 300)];
                random.NextBytes(datagram);
                socket.SendTo(datagram, target);
            }
        }
        // Gives the server time to take in the datagrams while the clients stay serviced.
        relay.PumpFor(100);

        b.RaiseEvent(1, new PropertyTable { [0] = "still here" }, true);
        relay.PumpUntil(() => a.GameEvents.Any());
        Assert.Equal("still here", ((PropertyTable)a.GameEvents.Single().CustomData!)[0]);
        var late = relay.JoinedRandom("PRACTICE");
        // Two actors joined earlier, so number 3 shows that the garbage created no actor.
        Assert.Equal(3, late.LocalActor!.ActorNumber);
    }

    [Fact]
    public void AClientDropsAPayloadItCannotRead()
    {
        using var relay = new RelayFixture();
        var a = relay.InNewRoom("PRACTICE");
        var b = relay.JoinedRandom("PRACTICE");
        // Just the sender knows this type, so the server has to pass the payload on and the
        // receiver fails to read it.
        a.CustomTypes.Register(0x51, typeof(Guid), o => ((Guid)o).ToByteArray(), d => new Guid(d));

        a.RaiseEvent(1, new PropertyTable { [0] = Guid.Empty }, true);
        // Reliable events keep their order, so once this one is heard the unreadable one has been
        // dealt with; Single then proves it was dropped.
        a.RaiseEvent(1, new PropertyTable { [0] = (byte)2 }, true);
        relay.PumpUntil(() => b.GameEvents.Any());
        Assert.Equal((byte)2, ((PropertyTable)b.GameEvents.Single().CustomData!)[0]);
        Assert.Contains(b.Diagnostics, line => line.Contains("0x51", StringComparison.Ordinal));
    }

    [Fact]
    public void RoomsPerAppAreCapped()
    {
        using var relay = new RelayFixture(new RelayServerOptions { MaxRoomsPerApp = 1 });
        relay.InNewRoom("PRACTICE");
        var second = relay.Connected();
        second.CreateRoom(null, RelayFixture.Options("DUEL"));
        relay.PumpUntil(() => second.Responses.Count > 0);
        Assert.Equal(ReturnCode.ROOM_LIMIT_REACHED, second.Responses[0].ReturnCode);
        // The refusal leaves the client on the master, where it can go on to join or create
        // something else.
        Assert.Equal(ClientState.ConnectedToMaster, second.State);
    }
}
