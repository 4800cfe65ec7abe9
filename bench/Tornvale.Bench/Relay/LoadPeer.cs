using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tornvale.Relay;

namespace Tornvale.Bench.Relay;

/// <summary>
/// A lightweight client speaking the relay protocol over its own socket, in the transport's manual
/// mode so that a few threads can drive hundreds of them. Against the echo server it sends the same
/// bytes and hears them back.
/// </summary>
internal sealed class LoadPeer : INetEventListener
{
    private readonly ValueWriter m_Writer = new();
    private readonly int[] m_ExpectedReliable = new int[16];
    private readonly long m_ControlTicks;
    private readonly long m_BotTicks;
    private readonly long m_ReliableTicks;
    private long m_NextControl;
    private long m_NextBot;
    private long m_NextReliable;
    private long m_LastUpdate;
    private int m_Sequence;
    private int m_ReliableSequence;

    public LoadPeer(int room, int seat, bool echo, int rateMultiplier, LoadStats stats)
    {
        Room = room;
        Seat = seat;
        Echo = echo;
        Stats = stats;
        m_ControlTicks = Stopwatch.Frequency / (10 * rateMultiplier);
        m_BotTicks = Stopwatch.Frequency / (30 * rateMultiplier);
        m_ReliableTicks = Stopwatch.Frequency / (2 * rateMultiplier);
        // One datagram per receive: the transport asks the socket twice more before it gives up on a
        // second, and the generator's readiness wait already says when there is more.
        Net = new NetManager(this) { ChannelsCount = 8, IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 10000, MaxPacketPerManualReceive = 1 };
    }

    public int Room { get; }

    public int Seat { get; }

    public bool Echo { get; }

    public LoadStats Stats { get; }

    public NetManager Net { get; }

    public NetPeer? Peer { get; private set; }

    /// <summary>The peer's own UDP socket, to wait on; null if the transport hides it.</summary>
    public System.Net.Sockets.Socket? Socket { get; private set; }

    public bool Connected { get; private set; }

    public bool Joined { get; private set; }

    public int ActorNumber { get; private set; }

    private bool m_Recording;
    private bool m_JoinRequested;
    private bool m_ScheduleSet;
    private NetPeer? m_Lobby;
    private (byte Op, PropertyTable Parameters)? m_Redirect;

    /// <summary>Asks the owning thread to send the join on its next turn.</summary>
    public void RequestJoin() => Volatile.Write(ref m_JoinRequested, true);

    public void Start(int port)
    {
        Net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        Socket = TransportSocket.Of(Net);
        Peer = (NetPeer?)Net.Connect(new IPEndPoint(IPAddress.Loopback, port), ConnectPayload());
        m_LastUpdate = Stopwatch.GetTimestamp();
    }

    private ReadOnlySpan<byte> ConnectPayload()
    {
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.PROTOCOL_VERSION);
        m_Writer.WriteString("bench");
        m_Writer.WriteString("1");
        return m_Writer.WrittenSpan;
    }

    /// <summary>A node's lobby hands the peer to the shard of its room: connect there and send the operation it gave.</summary>
    private void FollowRedirect(ReadOnlySpan<byte> data)
    {
        var reader = new ValueReader(data[1..], null, keepUnknownCustom: true);
        var op = reader.ReadByte();
        var address = reader.ReadString()!;
        var parameters = reader.ReadTable();
        var port = int.Parse(address[(address.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        m_Lobby = Peer;
        m_Redirect = (op, parameters);
        Peer = (NetPeer?)Net.Connect(new IPEndPoint(IPAddress.Loopback, port), ConnectPayload());
    }

    private void SendOperation(byte op, PropertyTable parameters)
    {
        m_Writer.Reset();
        m_Writer.WriteByte(1);
        m_Writer.WriteByte(op);
        m_Writer.WriteTable(parameters);
        Peer!.Send(m_Writer.WrittenSpan, 0, DeliveryMethod.ReliableOrdered);
    }

    private void Join()
    {
        if (Echo)
        {
            Joined = true;
            return;
        }
        var parameters = new PropertyTable { [ParameterCode.ROOM_NAME] = "bench-" + Room };
        if (Seat == 0)
            parameters[ParameterCode.MAX_PLAYERS] = (byte)10;
        m_Writer.Reset();
        m_Writer.WriteByte(1);
        m_Writer.WriteByte(Seat == 0 ? OperationCode.CREATE_ROOM : OperationCode.JOIN_ROOM);
        m_Writer.WriteTable(parameters);
        Peer!.Send(m_Writer.WrittenSpan, 0, DeliveryMethod.ReliableOrdered);
    }

    private void BeginSending(long now)
    {
        m_ScheduleSet = true;
        // Independent clients: spread each kind of send evenly over its period (a golden-ratio
        // sequence), so that the peers do not fire in bursts. The phase is a fraction of the period,
        // not a count of clock ticks, whose length differs between platforms.
        var phase = (Room * 10 + Seat + 1) * 0.6180339887498949 % 1.0;
        m_NextControl = now + (long)(phase * m_ControlTicks);
        m_NextBot = now + (long)(phase * m_BotTicks);
        m_NextReliable = now + (long)(phase * m_ReliableTicks);
    }

    /// <summary>When the next send falls due; long.MaxValue while nothing is scheduled.</summary>
    public long NextDue(bool sending)
    {
        if (!sending || !Joined || !m_ScheduleSet)
            return long.MaxValue;
        var next = Math.Min(m_NextControl, m_NextReliable);
        return Seat == 0 ? Math.Min(next, m_NextBot) : next;
    }

    /// <summary>One turn: receive (when told something is there), send what is due, flush.</summary>
    public void Pump(long now, bool sending, bool recording, bool receive = true)
    {
        m_Recording = recording;
        if (Volatile.Read(ref m_JoinRequested))
        {
            m_JoinRequested = false;
            Join();
        }
        if (receive)
            Net.PollEvents();
        if (sending && Joined)
        {
            if (!m_ScheduleSet)
                BeginSending(now);
            if (now >= m_NextControl)
            {
                m_NextControl += m_ControlTicks;
                SendEvent(false);
            }
            if (Seat == 0 && now >= m_NextBot)
            {
                m_NextBot += m_BotTicks;
                SendEvent(false);
            }
            if (now >= m_NextReliable)
            {
                m_NextReliable += m_ReliableTicks;
                SendEvent(true);
            }
        }
        Net.ManualUpdate((float)((now - m_LastUpdate) * 1000.0 / Stopwatch.Frequency));
        m_LastUpdate = now;
    }

    public void Stop() => Net.Stop(false);

    private void SendEvent(bool reliable)
    {
        m_Writer.Reset();
        m_Writer.WriteByte(2);
        m_Writer.WriteByte(1);
        m_Writer.WriteLength(0);
        BenchPayload.WriteControl(m_Writer, Stopwatch.GetTimestamp(), reliable ? m_ReliableSequence++ : m_Sequence++, (short)Seat);
        Peer!.Send(m_Writer.WrittenSpan, reliable ? (byte)0 : (byte)1, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);
        if (reliable)
            Stats.ReliableSent++;
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.Length == 0)
            return;
        int sender;
        ReadOnlySpan<byte> payload;
        if (data[0] == 4 && data[1] == 1)
        {
            sender = BinaryPrimitives.ReadInt32LittleEndian(data[2..]);
            payload = data[6..];
        }
        else if (data[0] == 2 && Echo)
        {
            sender = 0;
            payload = data[3..];
        }
        else
        {
            if (data[0] == 3 && data[1] is OperationCode.CREATE_ROOM or OperationCode.JOIN_ROOM)
                OnJoinResponse(data);
            else if (data[0] == 5 && peer == Peer && m_Redirect == null)
                FollowRedirect(data);
            return;
        }
        var now = Stopwatch.GetTimestamp();
        if (deliveryMethod == DeliveryMethod.ReliableOrdered)
        {
            var sequence = BenchPayload.ReadSequence(payload);
            var slot = sender & 15;
            if (sequence != m_ExpectedReliable[slot])
                Stats.ReliableOutOfOrder++;
            m_ExpectedReliable[slot] = sequence + 1;
            Stats.ReliableReceived++;
        }
        if (!m_Recording)
            return;
        Stats.Received++;
        Stats.LatencyMicros.Add((int)((now - BenchPayload.ReadTimestamp(payload)) * 1_000_000 / Stopwatch.Frequency));
    }

    private void OnJoinResponse(ReadOnlySpan<byte> data)
    {
        var reader = new ValueReader(data[2..], null, keepUnknownCustom: true);
        if (reader.ReadInt16() != ReturnCode.OK)
            throw new InvalidOperationException($"Bench peer {Room}/{Seat} could not join: {reader.ReadString()}");
        reader.ReadString();
        ActorNumber = (int)reader.ReadTable()[ParameterCode.ACTOR_NR]!;
        Joined = true;
        // Only the shard carries the load; the lobby has nothing more to say.
        m_Lobby?.Disconnect();
        m_Lobby = null;
    }

    public void OnPeerConnected(NetPeer peer)
    {
        if (peer != Peer)
            return;
        Connected = true;
        if (m_Redirect is { } redirect)
        {
            m_Redirect = null;
            SendOperation(redirect.Op, redirect.Parameters);
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (peer == Peer)
            Connected = false;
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
