/*
 * Wraps a LiteNetLib manager as a hand-driven client for the relay server. Attempt sends the
 * connect payload and waits for an answer, Connect also insists on being accepted, and the send
 * methods then write messages whose first byte is the kind. Callbacks run on the library's thread,
 * where OnNetworkReceive sorts incoming messages into responses and game events. The test thread
 * reads copies of those lists, taken under a lock, and waits by polling. Nothing here needs
 * pumping.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>A bare transport peer that can put any bytes on the wire, for hostile-input tests.</summary>
internal sealed class RawPeer : INetEventListener, IDisposable
{
    private readonly NetManager m_Net;
    private readonly List<OperationResponse> m_Responses = new();
    private readonly List<(byte Code, int Sender, byte[] Payload)> m_Events = new();
    private NetPeer? m_Peer;
    /// <summary>
    /// Written by the library's thread and read by the waiting test thread; volatile makes the
    /// change visible to the polling loops.
    /// </summary>
    private volatile bool m_Connected;
    /// <summary>
    /// Stays -1 until a disconnect is reported, then holds the reason byte, or 0 when the
    /// disconnect carried no data.
    /// </summary>
    private volatile int m_DisconnectCode = -1;

    private RawPeer()
    {
        // UnsyncedEvents has the callbacks run as packets arrive, so no PollEvents call is needed.
        m_Net = new NetManager(this) { ChannelsCount = 8, UnsyncedEvents = true, IPv6Enabled = false, PingInterval = 200 };
        m_Net.Start();
    }

    public List<OperationResponse> Responses
    {
        get
        {
            // Returns a copy, so a caller can count or enumerate it while the network thread goes
            // on adding.
            lock (m_Responses)
                return m_Responses.ToList();
        }
    }

    /// <summary>Game events heard, with the sender the server stamped and the payload bytes as they came.</summary>
    public List<(byte Code, int Sender, byte[] Payload)> Events
    {
        get
        {
            lock (m_Events)
                return m_Events.ToList();
        }
    }

    public bool IsConnected => m_Connected;

    /// <summary>The reason byte the server closed the link with; -1 while open or when none came.</summary>
    public int DisconnectCode => m_DisconnectCode;

    /// <summary>
    /// A refused connect makes the second wait run into its time limit and fail the test; use
    /// Attempt where a refusal is expected.
    /// </summary>
    public static RawPeer Connect(RelayServer server, string appId = "tornvale", string appVersion = "1.0")
    {
        var raw = Attempt(server, appId, appVersion);
        raw.WaitFor(() => raw.m_Connected);
        return raw;
    }

    /// <summary>Starts a connect and waits until it is answered either way.</summary>
    public static RawPeer Attempt(RelayServer server, string appId = "tornvale", string appVersion = "1.0")
    {
        var raw = new RawPeer();
        var writer = new ValueWriter();
        writer.WriteByte(WireKind.PROTOCOL_VERSION);
        writer.WriteString(appId);
        writer.WriteString(appVersion);
        raw.m_Peer = (NetPeer?)raw.m_Net.Connect(new IPEndPoint(IPAddress.Loopback, server.Port), writer.WrittenSpan);
        // A refusal ends the wait too: OnPeerDisconnected sets a code of 0 or more, even if no
        // reason byte came.
        raw.WaitFor(() => raw.m_Connected || raw.m_DisconnectCode >= 0 || raw.m_Peer?.ConnectionState == ConnectionState.Disconnected);
        return raw;
    }

    /// <summary>Sends an operation and waits for its answer.</summary>
    public OperationResponse Ask(byte code, PropertyTable parameters)
    {
        // The answer is found by position, not by operation code: with two responses already held,
        // it waits for a third and returns index 2. Have no other operation unanswered when
        // calling this.
        var before = Responses.Count;
        SendOperation(code, parameters);
        WaitFor(() => Responses.Count > before);
        return Responses[before];
    }

    /// <summary>Raises a game event naming <paramref name="targets"/> (none: the whole room).</summary>
    public void RaiseEvent(byte code, object payload, int[]? targets = null, bool reliable = true)
    {
        var writer = new ValueWriter();
        writer.WriteByte(2);
        writer.WriteByte(code);
        // A count of 0 stands for the whole room, so null and an empty array send the same
        // message.
        writer.WriteLength(targets?.Length ?? 0);
        foreach (var target in targets ?? [])
            writer.WriteInt32(target);
        writer.WriteValue(payload);
        Send(writer.ToArray(), reliable);
    }

    /// <summary>Goes silent at once, as a crashed process does: no goodbye, no acknowledgement, no ping.</summary>
    public void Crash() => m_Net.Stop(false);

    public void WaitUntil(Func<bool> condition, int timeoutMs = RelayFixture.TIMEOUT_MS)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < timeoutMs, "Raw peer timed out.");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Needs the peer that Attempt stored. Sequenced messages may be lost, so a test should not
    /// count on each of them arriving.
    /// </summary>
    public void Send(byte[] data, bool reliable = true) =>
        m_Peer!.Send(data, 0, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    public void SendOperation(byte code, PropertyTable parameters)
    {
        var writer = new ValueWriter();
        writer.WriteByte(1);
        writer.WriteByte(code);
        writer.WriteTable(parameters);
        Send(writer.ToArray());
    }

    /// <summary>
    /// Returns once the server has answered with OK, so a caller may take it that the peer is in a
    /// room.
    /// </summary>
    public void JoinRandom(string gtype)
    {
        var before = Responses.Count;
        SendOperation(OperationCode.JOIN_RANDOM_ROOM, new PropertyTable
        {
            [ParameterCode.EXPECTED_PROPERTIES] = new PropertyTable { ["gtype"] = gtype },
        });
        WaitFor(() => Responses.Count > before);
        Assert.Equal(ReturnCode.OK, Responses.Last().ReturnCode);
    }

    private void WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < RelayFixture.TIMEOUT_MS, "Raw peer timed out.");
            Thread.Sleep(1);
        }
    }

    public void Dispose() => m_Net.Stop();

    public void OnPeerConnected(NetPeer peer) => m_Connected = true;

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytes();
        // The header takes six bytes: kind, event code and a four-byte sender. On a little-endian
        // machine 4, 3, 2, 0, 0, 0 is event 3 from actor 2 with an empty payload. Events with
        // reserved codes fall through and are dropped by the next check.
        if (data.Length >= 6 && data[0] == 4 && data[1] < EventCode.FIRST_RESERVED)
        {
            lock (m_Events)
                m_Events.Add((data[1], BitConverter.ToInt32(data, 2), data[6..]));
            return;
        }
        if (data.Length == 0 || data[0] != 3)
            return;
        // Skips the kind byte. The fields must be read in the order they were written: code,
        // return code, message, then the table.
        var valueReader = new ValueReader(data.AsSpan(1));
        var code = valueReader.ReadByte();
        var returnCode = valueReader.ReadInt16();
        var message = valueReader.ReadString();
        var response = new OperationResponse(code, returnCode, message, valueReader.ReadTable());
        lock (m_Responses)
            m_Responses.Add(response);
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // Cleared before the code is set, so a thread that sees a disconnect code no longer sees
        // the link as connected.
        m_Connected = false;
        m_DisconnectCode = disconnectInfo.AdditionalData is { AvailableBytes: > 0 } data ? data.GetByte() : 0;
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    /// <summary>
    /// This peer dials out and never serves, so incoming connects are turned away.
    /// </summary>
    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    public void OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }
}
