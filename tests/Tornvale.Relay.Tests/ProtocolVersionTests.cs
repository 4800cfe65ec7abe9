/*
 * Checks both ends of a version mismatch over real loopback sockets. The first test plays a client
 * one version behind and expects a node, at its own port and at a shard's, to reject it with the
 * version reason. The second plays a server that rejects each connect and expects the client to
 * report why and end up disconnected. Both poll against a stopwatch, because the answers arrive on
 * other threads.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>Clients and servers of different protocol versions part with a reason, never by waiting for a timeout.</summary>
public sealed class ProtocolVersionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AConnectOfAnotherVersionIsRefusedWithTheVersionReason(bool atAShard)
    {
        using var rig = new NodeRig(shards: 1, inMemory: false);
        // The node and its shard listen on ports of their own, so each has to make the version
        // check itself.
        var port = atAShard ? rig.Node.Shards[0].Port : rig.Node.Port;
        var listener = new EventBasedNetListener();
        DisconnectInfo? refused = null;
        listener.PeerDisconnectedEvent += (_, info) => refused = info;
        // UnsyncedEvents makes the library raise the handler on its own thread, so the wait below
        // can sleep without polling for events.
        var net = new NetManager(listener) { IPv6Enabled = false, UnsyncedEvents = true };
        net.Start();
        try
        {
            var writer = new ValueWriter();
            // Apart from the lower version, the payload has the same layout as the one
            // RawPeer.Attempt sends, so the version is what gets it refused.
            writer.WriteByte(WireKind.PROTOCOL_VERSION - 1);
            writer.WriteString("tornvale");
            writer.WriteString("1.0");
            net.Connect(new IPEndPoint(IPAddress.Loopback, port), writer.WrittenSpan);
            var clock = Stopwatch.StartNew();
            while (refused == null && clock.ElapsedMilliseconds < 3000)
                Thread.Sleep(5);
            Assert.NotNull(refused);
            // The reason tells an answered refusal from a timeout, and the first byte of the
            // attached data says which refusal it was.
            Assert.Equal(DisconnectReason.ConnectionRejected, refused.Value.Reason);
            Assert.Equal(WireKind.REJECT_PROTOCOL_VERSION, refused.Value.AdditionalData.GetByte());
            lock (rig.Log)
                Assert.Contains(rig.Log, line => line.Contains($"protocol version {WireKind.PROTOCOL_VERSION - 1}", StringComparison.Ordinal));
        }
        finally
        {
            net.Stop();
        }
    }

    [Fact]
    public void TheClientSaysWhyAServerOfAnotherVersionRefusedIt()
    {
        // A server of another version: it refuses every connect with the version reason.
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.Reject([WireKind.REJECT_PROTOCOL_VERSION]);
        var server = new NetManager(listener) { IPv6Enabled = false, UnsyncedEvents = true };
        // Port 0 lets the system pick a free port, which is read back from LocalPort for the
        // client's address.
        server.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        // A timeout would take 10 s; the refusal must come well before, even on a busy machine.
        var client = new TestClient(new RelaySettings { DefaultAddress = "127.0.0.1:" + server.LocalPort, UpdateTimeMs = 5, DisconnectTimeoutMs = 10_000 });
        try
        {
            Assert.True(client.ConnectToRegionMaster("eu"));
            var clock = Stopwatch.StartNew();
            // The loop gives up at 9 s, before the 10 s timeout could disconnect the client and
            // pass for a refusal.
            while (client.State != ClientState.Disconnected && clock.ElapsedMilliseconds < 9000)
            {
                client.Service();
                Thread.Sleep(2);
            }
            // The order matters as well: the failed connect is reported before the disconnect.
            Assert.Equal([StatusCode.EXCEPTION_ON_CONNECT, StatusCode.DISCONNECT], client.Statuses);
            Assert.Contains(client.Diagnostics, d => d.StartsWith("Error", StringComparison.Ordinal) && d.Contains("another protocol version", StringComparison.Ordinal));
            Assert.True(clock.ElapsedMilliseconds < 5000, "the refusal comes at once, not after a timeout");
        }
        finally
        {
            client.Stop();
            server.Stop();
        }
    }
}
