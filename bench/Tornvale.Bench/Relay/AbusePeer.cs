using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tornvale.Relay;

namespace Tornvale.Bench.Relay;

/// <summary>
/// A client for the abuse scenarios: it puts any bytes on the wire, and, pumped by its owner in the
/// transport's manual mode, can also stall as a frozen process does (no acks, no pings).
/// </summary>
internal sealed class AbusePeer : INetEventListener
{
    private readonly ValueWriter m_Writer = new();
    private readonly ConcurrentQueue<OperationResponse> m_Responses = new();
    private long m_LastUpdate;
    private int m_NextExpected;

    private readonly string m_AppVersion;

    public AbusePeer(string app = "bench", string appVersion = "1")
    {
        App = app;
        m_AppVersion = appVersion;
        Net = new NetManager(this) { ChannelsCount = 8, IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 10000 };
    }

    public string App { get; }

    public NetManager Net { get; }

    public NetPeer? Peer { get; private set; }

    public volatile bool Connected;

    /// <summary>The reason byte the server closed the link with; -1 while open.</summary>
    public volatile int DisconnectCode = -1;

    public int ActorNumber { get; private set; }

    /// <summary>Reliable events from the server whose sequence broke the order of one sender (checked for one sender only).</summary>
    public int OutOfOrder;

    public int EventsReceived;

    public int MasterChanges;

    /// <summary>Lobby answers that hand the peer on to a shard (not followed).</summary>
    public volatile int Redirects;

    public IReadOnlyCollection<OperationResponse> Responses => m_Responses;

    public void Start(int port)
    {
        Net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.PROTOCOL_VERSION);
        m_Writer.WriteString(App);
        m_Writer.WriteString(m_AppVersion);
        Peer = (NetPeer?)Net.Connect(new IPEndPoint(IPAddress.Loopback, port), m_Writer.WrittenSpan);
        m_LastUpdate = Stopwatch.GetTimestamp();
    }

    public void Pump()
    {
        var now = Stopwatch.GetTimestamp();
        Net.PollEvents();
        Net.ManualUpdate((float)((now - m_LastUpdate) * 1000.0 / Stopwatch.Frequency));
        m_LastUpdate = now;
    }

    public void Stop() => Net.Stop(false);

    public void Operation(byte code, PropertyTable parameters)
    {
        m_Writer.Reset();
        m_Writer.WriteByte(1);
        m_Writer.WriteByte(code);
        m_Writer.WriteTable(parameters);
        Peer?.Send(m_Writer.WrittenSpan, 0, DeliveryMethod.ReliableOrdered);
    }

    public void Event(object payload, bool reliable = true, int[]? targets = null)
    {
        m_Writer.Reset();
        m_Writer.WriteByte(2);
        m_Writer.WriteByte(1);
        m_Writer.WriteLength(targets?.Length ?? 0);
        foreach (var target in targets ?? [])
            m_Writer.WriteInt32(target);
        m_Writer.WriteValue(payload);
        Peer?.Send(m_Writer.WrittenSpan, reliable ? (byte)0 : (byte)1, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.Length < 2)
            return;
        if (data[0] == 4 && data[1] == 1)
        {
            EventsReceived++;
            // The sequence of the stalled master's events is an int at key 1 of a two-entry table.
            var payload = new ValueReader(data[6..]).ReadValue();
            if (deliveryMethod == DeliveryMethod.ReliableOrdered && payload is PropertyTable { Count: 2 } table && table[1] is int sequence)
            {
                if (sequence != m_NextExpected)
                    OutOfOrder++;
                m_NextExpected = sequence + 1;
            }
            return;
        }
        // A master change is a few bytes. The floods' property broadcasts are left undecoded: decoding
        // them made this process collect garbage, which stalled the quiet room's peers beside it.
        if (data[0] == 4 && data[1] == EventCode.PROPERTIES_CHANGED && data.Length > 256)
            return;
        if (data[0] == 4 && data[1] == EventCode.PROPERTIES_CHANGED)
        {
            var parameters = new ValueReader(data[6..], null, keepUnknownCustom: true).ReadTable();
            if (parameters[ParameterCode.MASTER_CLIENT_ID] != null)
                MasterChanges++;
            return;
        }
        if (data[0] == WireKind.REDIRECT)
        {
            Redirects++;
            return;
        }
        if (data[0] != 3)
            return;
        var response = new ValueReader(data[1..], null, keepUnknownCustom: true);
        var code = response.ReadByte();
        var returnCode = response.ReadInt16();
        var message = response.ReadString();
        var table2 = response.ReadTable();
        if (returnCode == ReturnCode.OK && table2[ParameterCode.ACTOR_NR] is int actor)
            ActorNumber = actor;
        m_Responses.Enqueue(new OperationResponse(code, returnCode, message, table2));
    }

    public int NextExpected => m_NextExpected;

    public void OnPeerConnected(NetPeer peer) => Connected = true;

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        Connected = false;
        DisconnectCode = disconnectInfo.AdditionalData is { AvailableBytes: > 0 } extra ? extra.GetByte() : 0;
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
