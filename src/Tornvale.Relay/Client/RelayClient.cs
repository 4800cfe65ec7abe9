namespace Tornvale.Relay;

/// <summary>
/// One session with the relay: connect to a region's master, match into rooms, send and receive events.
/// Every callback runs inside <see cref="Service"/> on the caller's thread. Subclasses override the
/// callbacks and must call the base implementation first: it keeps the room and the state up to date.
/// </summary>
public partial class RelayClient
{
    private readonly Listener m_Listener;
    private readonly ValueWriter m_Writer;
    private readonly Queue<int> m_DeferredStatus = new();
    private IRelayTransport? m_Net;
    private IRelayLink? m_Peer;
    private IRelayLink? m_RoomPeer;
    private volatile bool m_FlushPending;
    private bool m_LinkEstablished;

    public RelayClient(RelaySettings? settings = null)
    {
        Settings = settings ?? new RelaySettings();
        m_Listener = new Listener(this);
        m_Writer = new ValueWriter(CustomTypes);
    }

    public RelaySettings Settings { get; }

    /// <summary>Custom value types this client can send and read; register before the first event.</summary>
    public CustomTypeRegistry CustomTypes { get; } = new();

    public string AppId { get; set; } = "tornvale";

    public string AppVersion { get; set; } = "1.0";

    public ClientState State { get; private set; }

    /// <summary>Raised on every state change with the previous and the new state.</summary>
    public event Action<ClientState, ClientState>? StateChanged;

    /// <summary>"host:port" of the master server last connected to.</summary>
    public string? MasterServerAddress { get; private set; }

    public string NickName { get; private set; } = "";

    /// <summary>Why the last connect failed or the last link was lost; None once a link stands.</summary>
    public ConnectFailure LastFailure { get; private set; }

    /// <summary>The system's own words for <see cref="LastFailure"/>, when it gave any.</summary>
    public string? LastFailureDetail { get; private set; }

    /// <summary>Properties of the local actor; sent with every join and kept while in a room.</summary>
    public PropertyTable LocalActorProperties { get; } = new();

    public RelayRoom? CurrentRoom { get; private set; }

    /// <summary>The local actor's record while in a room.</summary>
    public RoomActor? LocalActor { get; private set; }

    /// <summary>Watching the room: no actor of its own, nothing it raises is relayed.</summary>
    public bool IsWatcher { get; private set; }

    /// <summary>The number the relay gave this watcher, for messages addressed to it; 0 when playing.</summary>
    public int WatcherNumber { get; private set; }

    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.Joining
        or ClientState.Joined or ClientState.Leaving;

    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;

    public bool IsMasterClient => LocalActor?.IsMasterClient ?? false;

    public long BytesIn => m_Net?.BytesReceived ?? 0;

    public long BytesOut => m_Net?.BytesSent ?? 0;

    public int MillisecondsSinceLastReceive => (int)(ActiveLink?.MillisecondsSinceLastReceive ?? 0);

    /// <summary>Round trip time to the server in milliseconds (the room's server while in a room).</summary>
    public int RoundTripTime => ActiveLink?.RoundTripTime ?? 0;

    public bool ConnectToRegionMaster(string region) => Connect(Settings.ResolveRegion(region));

    /// <summary>Connects to a master server given as "host:port". False when already connected or connecting.</summary>
    public bool Connect(string address)
    {
        if (State != ClientState.Disconnected)
            return false;
        MasterServerAddress = address;
        SetState(ClientState.ConnectingToMaster);
        m_LinkEstablished = false;
        if (!RelaySettings.TryParseAddress(address, out var host, out var port))
        {
            // A malformed address is a mistake of the set-up, not of the network: reported once, with no retry loop.
            DebugReturn(DebugLevel.Error, $"Bad master server address '{address}'.");
            LastFailure = ConnectFailure.BadAddress;
            LastFailureDetail = null;
            m_DeferredStatus.Enqueue(StatusCode.EXCEPTION_ON_CONNECT);
            return true;
        }
        try
        {
            var net = EnsureTransport();
            m_Peer = net.Connect(host, port, ConnectPayload());
            if (m_Peer == null)
                FailConnect(ConnectFailure.Failed, null);
        }
        catch (Exception e)
        {
            DebugReturn(DebugLevel.Error, $"Connect to {address} failed: {e.Message}");
            bool unresolved = e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.HostNotFound
                or System.Net.Sockets.SocketError.TryAgain or System.Net.Sockets.SocketError.NoData };
            FailConnect(unresolved ? ConnectFailure.NotResolved : ConnectFailure.Failed, e.Message);
        }
        return true;
    }

    /// <summary>A connect that never left: reported like one that got no answer, and the client is free again.</summary>
    private void FailConnect(ConnectFailure failure, string? detail)
    {
        LastFailure = failure;
        LastFailureDetail = detail;
        m_Peer = null;
        m_DeferredStatus.Enqueue(StatusCode.EXCEPTION_ON_CONNECT);
        m_DeferredStatus.Enqueue(StatusCode.DISCONNECT);
    }

    /// <summary>Records why a link closed, for a player who asks why there is no connection.</summary>
    private void NoteFailure(int cause, LinkClosed info)
    {
        LastFailureDetail = info.ErrorName is { Length: > 0 } e && e != "Success" ? e : null;
        LastFailure = cause switch
        {
            StatusCode.DISCONNECT_BY_SERVER_USER_LIMIT => ConnectFailure.ServerFull,
            StatusCode.TIMEOUT_DISCONNECT or StatusCode.DISCONNECT_BY_SERVER or StatusCode.EXCEPTION => ConnectFailure.Lost,
            _ => info.Reason == LinkCloseReason.Rejected ? ConnectFailure.Refused : ConnectFailure.NoAnswer,
        };
    }

    /// <summary>Closes the link; the disconnect status arrives through <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting)
            return;
        SetState(ClientState.Disconnecting);
        DropRoomLink();
        if (m_Peer != null && m_Net != null)
            m_Net.Disconnect(m_Peer);
        else
            m_DeferredStatus.Enqueue(StatusCode.DISCONNECT);
    }

    /// <summary>Stops the transport and its thread. Reports the disconnect at once if the link was up.</summary>
    public void Stop()
    {
        var net = m_Net;
        m_Net = null;
        m_Peer = null;
        m_RoomPeer = null;
        m_Redirect = null;
        m_DeferredStatus.Clear();
        net?.Stop(notifyPeers: true);
        if (State != ClientState.Disconnected)
            Dispatch(StatusCode.DISCONNECT);
    }

    /// <summary>The per-frame pump: delivers queued messages and status changes, then flushes sends.</summary>
    public void Service()
    {
        Flush();
        while (m_DeferredStatus.Count > 0)
            Dispatch(m_DeferredStatus.Dequeue());
        m_Net?.PollEvents();
        Flush();
    }

    /// <summary>
    /// Keeps the link alive while <see cref="Service"/> is not being called (the app in the background):
    /// prompts the transport thread to send acknowledgements and pings now. Safe from any thread;
    /// delivers nothing and touches no client state.
    /// </summary>
    public bool SendAcksOnly()
    {
        var net = Volatile.Read(ref m_Net);
        if (net == null || !net.IsRunning)
            return false;
        net.Flush();
        return (Volatile.Read(ref m_RoomPeer) ?? Volatile.Read(ref m_Peer))?.IsConnected == true;
    }

    public virtual void OnOperationResponse(OperationResponse response) => ProcessResponse(response);

    public virtual void OnStatusChanged(int statusCode) => ProcessStatus(statusCode);

    public virtual void OnEvent(EventData eventData) => ProcessEvent(eventData);

    /// <summary>Diagnostics of the client. The base does nothing.</summary>
    public virtual void DebugReturn(DebugLevel level, string message)
    {
    }

    /// <summary>Creates the record of an actor the client learns about; override to use the game's own type.</summary>
    public virtual RoomActor CreatePlayer(string actorName, int actorNumber, bool isLocal, PropertyTable actorProperties) =>
        new(actorName, actorNumber, isLocal, actorProperties);

    /// <summary>Called on every state change, before <see cref="StateChanged"/> is raised.</summary>
    protected virtual void OnStateChanged(ClientState previous, ClientState current)
    {
    }

    private void SetState(ClientState state)
    {
        if (state == State)
            return;
        var previous = State;
        State = state;
        OnStateChanged(previous, state);
        StateChanged?.Invoke(previous, state);
    }

    /// <summary>The transport of the current session, once a connect has made one.</summary>
    internal IRelayTransport? Transport => Volatile.Read(ref m_Net);

    private IRelayTransport EnsureTransport()
    {
        if (m_Net != null)
            return m_Net;
        IRelayTransport net = Settings.Network is { } network
            ? new InMemoryTransport(network, m_Listener, Settings.DisconnectTimeoutMs, Settings.PingIntervalMs)
            : LiteNetTransport.ForClient(Settings, m_Listener);
        if (!net.Start(0))
            throw new InvalidOperationException("The client socket could not be opened.");
        Volatile.Write(ref m_Net, net);
        return net;
    }

    private void Flush()
    {
        if (!m_FlushPending)
            return;
        m_FlushPending = false;
        m_Net?.Flush();
    }
}
