/*
 * Runs a LiteNetLib NetManager in one of two modes, picked by whether there is a bind address:
 * without one the library's own thread does the work, with one the owner must call Flush to move
 * the library's timers. Start comes first in both. PollEvents makes the library raise its queued
 * events on the INetEventListener methods below, which find the link in the peer's tag, translate
 * the library's terms and call the listener.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tornvale.Relay;

/// <summary>
/// UDP through LiteNetLib. A client transport runs LiteNetLib's own thread for acks and keep-alives;
/// a server transport runs in manual mode, driven by its owner's turns.
/// </summary>
internal sealed class LiteNetTransport : IRelayTransport, INetEventListener
{
    private readonly ITransportListener m_Listener;
    private readonly NetManager m_Net;
    /// <summary>
    /// Null selects the threaded mode in Start and Flush; an address selects manual mode.
    /// </summary>
    private readonly IPAddress? m_BindAddress;
    private Func<string, int, (string Host, int Port)>? m_Route;
    /// <summary>
    /// Set only by a manual start and cleared by Stop. While it is null, CanWaitForInput is false
    /// and WaitForInput returns at once.
    /// </summary>
    private Socket? m_Socket;
    private double m_LastUpdateMs;

    private LiteNetTransport(ITransportListener listener, IPAddress? manualBindAddress)
    {
        m_Listener = listener;
        m_BindAddress = manualBindAddress;
        m_Net = new NetManager(this) { ChannelsCount = WireKind.CHANNEL_COUNT, AutoRecycle = true, IPv6Enabled = false };
    }

    public static LiteNetTransport ForClient(RelaySettings settings, ITransportListener listener)
    {
        var transport = new LiteNetTransport(listener, null) { m_Route = settings.Route };
        var net = transport.m_Net;
        net.DisconnectTimeout = settings.DisconnectTimeoutMs;
        net.PingInterval = settings.PingIntervalMs;
        net.UpdateTime = settings.UpdateTimeMs;
        net.EnableStatistics = true;
        // The floor of 10 also keeps the division below from dividing by zero. A timeout of 5000
        // with a retry of 500 gives 10 attempts; a timeout of 200 gives 0, raised to 1.
        var retryMs = Math.Max(10, settings.ConnectRetryMs);
        net.ReconnectDelay = retryMs;
        net.MaxConnectAttempts = Math.Max(1, settings.ConnectTimeoutMs / retryMs);
        return transport;
    }

    public static LiteNetTransport ForServer(RelayServerOptions options, int maxDatagramsPerTurn, ITransportListener listener)
    {
        var transport = new LiteNetTransport(listener, options.BindAddress);
        var net = transport.m_Net;
        net.DisconnectTimeout = options.DisconnectTimeoutMs;
        net.UseNativeSockets = options.UseNativeSockets;
        net.MaxPacketPerManualReceive = maxDatagramsPerTurn;
        return transport;
    }

    public IRelayClock Clock => SystemRelayClock.Instance;

    public bool IsRunning => m_Net.IsRunning;

    public int LocalPort => m_Net.LocalPort;

    public long BytesReceived => m_Net.Statistics.BytesReceived;

    public long BytesSent => m_Net.Statistics.BytesSent;

    public bool CanWaitForInput => m_Socket != null;

    public bool HasPendingInput => m_Socket is { Available: > 0 };

    public bool Start(int port)
    {
        // In threaded mode the port argument is not used; the library takes any free port.
        if (m_BindAddress == null)
            return m_Net.Start();
        if (!m_Net.StartInManualMode(m_BindAddress, IPAddress.IPv6Any, port))
            return false;
        // Read only after the start, since the library creates its socket there. The time base is
        // set here too, so the first Flush does not count the time before the start.
        m_Socket = TransportSocket.Of(m_Net);
        m_LastUpdateMs = RelayClock.PreciseMilliseconds;
        return true;
    }

    public IRelayLink? Connect(string host, int port, ReadOnlySpan<byte> payload)
    {
        // The route may replace host and port, and does so before the name is resolved.
        if (m_Route != null) (host, port) = m_Route(host, port);
        return m_Net.Connect(NetUtils.MakeEndPoint(host, port), payload) is NetPeer peer ? new LiteNetLink(peer) : null;
    }

    public void Disconnect(IRelayLink link, byte reason = 0)
    {
        var peer = ((LiteNetLink)link).Peer;
        // A zero reason is sent as no data at all; Describe turns missing data back into 0.
        if (reason == 0)
            m_Net.DisconnectPeer(peer);
        else
            m_Net.DisconnectPeer(peer, [reason]);
    }

    public void Stop(bool notifyPeers)
    {
        m_Net.Stop(notifyPeers);
        m_Socket = null;
    }

    public void PollEvents() => m_Net.PollEvents();

    public void Flush()
    {
        if (m_BindAddress == null)
        {
            m_Net.TriggerUpdate();
            return;
        }
        var now = RelayClock.PreciseMilliseconds;
        // The library is told the milliseconds since the last update: from 1000.0 to 1004.5 it
        // gets 4.5. Skipping the store below would count the same time twice.
        m_Net.ManualUpdate((float)(now - m_LastUpdateMs));
        m_LastUpdateMs = now;
    }

    public void WaitForInput(int microseconds) => m_Socket?.Poll(microseconds, SelectMode.SelectRead);

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) =>
        m_Listener.OnConnectionRequest(new LiteNetConnectionRequest(request));

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is LiteNetLink link)
            m_Listener.OnConnected(link);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is LiteNetLink link)
            m_Listener.OnDisconnected(link, Describe(info));
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not LiteNetLink link)
            return;
        // The library's other reliable methods also count as ReliableOrdered, as LinkDelivery has
        // only two values.
        var delivery = deliveryMethod is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced
            ? LinkDelivery.Unreliable
            : LinkDelivery.ReliableOrdered;
        // With AutoRecycle the reader returns to the library's pool after this callback, so the
        // listener must copy any bytes it wants to keep.
        m_Listener.OnReceive(link, reader.GetRemainingBytesSpan(), channelNumber, delivery);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        m_Listener.OnError(endPoint.ToString(), socketError.ToString());

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    /// <summary>
    /// Reasons without a counterpart become Failed, but ReasonName keeps the library's own word for
    /// them. The first byte of the extra data, if there is one, is the code the other side gave.
    /// </summary>
    private static LinkClosed Describe(DisconnectInfo info)
    {
        var reason = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => LinkCloseReason.Local,
            DisconnectReason.Timeout => LinkCloseReason.Timeout,
            DisconnectReason.RemoteConnectionClose => LinkCloseReason.RemoteClosed,
            DisconnectReason.ConnectionRejected => LinkCloseReason.Rejected,
            _ => LinkCloseReason.Failed,
        };
        var code = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.PeekByte() : (byte)0;
        return new LinkClosed(reason, code, info.Reason.ToString(), info.SocketErrorCode.ToString());
    }
}
