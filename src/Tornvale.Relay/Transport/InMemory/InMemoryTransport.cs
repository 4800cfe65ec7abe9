namespace Tornvale.Relay;

/// <summary>One endpoint on an <see cref="InMemoryNetwork"/>: a client's or a server's transport.</summary>
internal sealed class InMemoryTransport : IRelayTransport
{
    /// <summary>The UDP transport's keep-alive period when nothing else is set, as the server's is.</summary>
    public const int DEFAULT_PING_INTERVAL_MS = 1000;

    private readonly ITransportListener m_Listener;
    private long m_BytesIn;
    private long m_BytesOut;

    public InMemoryTransport(InMemoryNetwork network, ITransportListener listener, int disconnectTimeoutMs, int pingIntervalMs)
    {
        Network = network;
        m_Listener = listener;
        DisconnectTimeoutMs = Math.Max(1, disconnectTimeoutMs);
        PingIntervalMs = pingIntervalMs;
    }

    public InMemoryNetwork Network { get; }

    public int DisconnectTimeoutMs { get; }

    public int PingIntervalMs { get; }

    public IRelayClock Clock => Network;

    public bool IsRunning { get; set; }

    public int LocalPort { get; set; }

    /// <summary>"host:port" on the network once started.</summary>
    public string Address { get; set; } = "";

    public bool IsCut { get; set; }

    /// <summary>Open links, in the order they were made.</summary>
    public List<InMemoryLink> Links { get; } = new();

    public Queue<InMemoryEvent> Inbox { get; } = new();

    public int NextLinkId { get; set; }

    public long BytesReceived => Interlocked.Read(ref m_BytesIn);

    public long BytesSent => Interlocked.Read(ref m_BytesOut);

    public bool CanWaitForInput => false;

    public bool HasPendingInput => Network.HasEvents(this);

    public bool Start(int port) => Network.Open(this, port);

    public IRelayLink? Connect(string host, int port, ReadOnlySpan<byte> payload) => Network.Connect(this, host, port, payload);

    public void Disconnect(IRelayLink link, byte reason = 0) => Network.Disconnect((InMemoryLink)link, reason);

    public void Stop(bool notifyPeers) => Network.Close(this, notifyPeers);

    /// <summary>Reports what was in the inbox when called; what the callbacks cause waits for the next poll.</summary>
    public void PollEvents()
    {
        for (var count = Network.EventCount(this); count > 0; count--)
        {
            if (!Network.TryTakeEvent(this, out var item))
                return;
            Report(item);
        }
    }

    /// <summary>Sends go on the network the moment they are made.</summary>
    public void Flush()
    {
    }

    public void WaitForInput(int microseconds)
    {
    }

    public void CountIn(int bytes) => Interlocked.Add(ref m_BytesIn, bytes);

    public void CountOut(int bytes) => Interlocked.Add(ref m_BytesOut, bytes);

    private void Report(InMemoryEvent item)
    {
        switch (item.Kind)
        {
            case InMemoryEventKind.Request:
                m_Listener.OnConnectionRequest(item.Request!);
                break;
            case InMemoryEventKind.Connected:
                m_Listener.OnConnected(item.Link!);
                break;
            case InMemoryEventKind.Disconnected:
                m_Listener.OnDisconnected(item.Link!, item.Closed);
                break;
            case InMemoryEventKind.Receive:
                var packet = item.Packet!;
                m_Listener.OnReceive(item.Link!, packet.Data, packet.Channel, packet.Delivery);
                break;
        }
    }
}
