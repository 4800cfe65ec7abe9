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
    private NetPeer? m_Peer;
    private volatile bool m_Connected;

    private RawPeer()
    {
        m_Net = new NetManager(this) { ChannelsCount = 8, UnsyncedEvents = true, IPv6Enabled = false };
        m_Net.Start();
    }

    public List<OperationResponse> Responses
    {
        get
        {
            lock (m_Responses)
                return m_Responses.ToList();
        }
    }

    public static RawPeer Connect(RelayServer server, string appId = "tornvale", string appVersion = "1.0")
    {
        var raw = new RawPeer();
        var writer = new ValueWriter();
        writer.WriteByte(WireKind.PROTOCOL_VERSION);
        writer.WriteString(appId);
        writer.WriteString(appVersion);
        raw.m_Peer = (NetPeer?)raw.m_Net.Connect(new IPEndPoint(IPAddress.Loopback, server.Port), writer.WrittenSpan);
        raw.WaitFor(() => raw.m_Connected);
        return raw;
    }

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
        if (data.Length == 0 || data[0] != 3)
            return;
        var valueReader = new ValueReader(data.AsSpan(1));
        var code = valueReader.ReadByte();
        var returnCode = valueReader.ReadInt16();
        var message = valueReader.ReadString();
        var response = new OperationResponse(code, returnCode, message, valueReader.ReadTable());
        lock (m_Responses)
            m_Responses.Add(response);
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => m_Connected = false;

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
