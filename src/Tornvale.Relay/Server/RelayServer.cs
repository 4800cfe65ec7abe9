using System.Net;
using System.Net.Sockets;

namespace Tornvale.Relay;

/// <summary>
/// The room relay; several servers may share a process. One thread does everything in turns
/// (<see cref="Poll"/>): take in every datagram that has arrived and handle it, then flush, so all
/// that one turn relays to a peer leaves merged in one datagram; then sleep until the next datagram.
/// Handing each message from a receive thread to the transport's send thread instead cost two
/// thread wake-ups and a sweep over every peer per message.
/// </summary>
public sealed partial class RelayServer : IDisposable
{
    private readonly Action<string> m_Log;
    private readonly Listener m_Listener;
    private readonly Dictionary<string, ServerApp> m_Apps = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ServerSession> m_Sessions = new();
    private readonly ValueWriter m_Writer = new();
    private readonly ValueWriter m_Measure = new();
    private readonly Dictionary<string, int> m_PeersByAddress = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim m_StopSignal = new();
    private readonly object m_Gate = new();
    private readonly CodeJoinLimiter m_CodeJoins;
    private byte[] m_EventBuffer = new byte[1024];
    private IRelayTransport? m_Net;
    private IRelayClock m_Clock = SystemRelayClock.Instance;
    private double m_LastUpdateMs;
    private double m_LastTrafficMs = double.MinValue;
    private int m_TurnMessages;
    private Thread? m_Thread;
    private long m_LastSummaryMs;
    private long m_SummaryEventsIn;
    private long m_SummaryEventsOut;
    private long m_LastMalformedLogMs = -1_000_000;
    private int m_RoomCount;
    private long m_LastHousekeepingMs;
    private long m_LastQueueCheckMs;
    private volatile bool m_Draining;

    private const int HOUSEKEEPING_INTERVAL_MS = 50;

    private const int QUEUE_CHECK_INTERVAL_MS = 250;

    /// <summary>Bounds one turn so that sends are not held back behind a long burst of input.</summary>
    private const int MAX_DATAGRAMS_PER_TURN = 256;

    public RelayServer(RelayServerOptions? options = null, Action<string>? log = null)
    {
        Options = options ?? new RelayServerOptions();
        if (Options.Limits.Problem() is { } problem)
            throw new ArgumentException("Relay limits: " + problem, nameof(options));
        m_Log = log ?? (_ => { });
        m_Listener = new Listener(this);
        m_CodeJoins = new CodeJoinLimiter(Options.Limits);
    }

    public RelayServerOptions Options { get; }

    public RelayServerStats Stats { get; } = new();

    /// <summary>The bound UDP port once started.</summary>
    public int Port { get; private set; }

    public bool IsRunning => m_Net != null;

    /// <summary>Set by <see cref="BeginDrain"/>: rooms that exist go on, new ones are refused.</summary>
    public bool IsDraining => m_Draining;

    /// <summary>Stops opening rooms; running matches go on until their players leave. Safe from any thread.</summary>
    public void BeginDrain()
    {
        if (m_Draining)
            return;
        m_Draining = true;
        m_Log($"relay on port {Port}: draining, {Stats.Rooms} rooms still open");
    }

    /// <summary>"127.0.0.1:port" style address for clients on this machine ("mem:port" on an in-memory network).</summary>
    public string Address => ServerTransport.Address(Options, Port);

    /// <summary>The transport while running.</summary>
    internal IRelayTransport? Transport => m_Net;

    /// <summary>Binds the port (0 picks a free one). With <paramref name="background"/> a thread polls; otherwise call <see cref="Poll"/>.</summary>
    public void Start(int port = 0, bool background = true)
    {
        if (m_Net != null)
            throw new InvalidOperationException("The server is already running.");
        var net = ServerTransport.Open(Options, MAX_DATAGRAMS_PER_TURN, m_Listener, port, background, "server");
        m_Net = net;
        m_Clock = net.Clock;
        Port = net.LocalPort;
        m_LastSummaryMs = m_Clock.ElapsedMilliseconds;
        m_LastUpdateMs = m_Clock.PreciseMilliseconds;
        if (!net.CanWaitForInput && Options.Network == null)
            m_Log($"relay: cannot wait on the transport's socket, polling every {Options.IdleWaitMs} ms");
        m_StopSignal.Reset();
        m_Log($"relay listening on {Address}");
        if (!background)
            return;
        m_Thread = new Thread(RunLoop) { IsBackground = true, Name = "relay-server:" + Port };
        m_Thread.Start();
    }

    /// <summary>
    /// One turn: handle what has arrived, then send everything queued (merged per peer), acks,
    /// pings and resends, then timers. Never blocks. False once stopped.
    /// </summary>
    public bool Poll()
    {
        lock (m_Gate)
        {
            var net = m_Net;
            if (net == null)
                return false;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            net.PollEvents();
            RelayBacklogs();
            var now = m_Clock.PreciseMilliseconds;
            net.Flush();
            m_LastUpdateMs = now;
            Housekeeping((long)now);
            Stats.AddBusy(System.Diagnostics.Stopwatch.GetElapsedTime(started));
        }
        return true;
    }

    /// <summary>Stops serving. Without <paramref name="notifyPeers"/> clients find out only by timing out.</summary>
    public void Stop(bool notifyPeers = true)
    {
        var net = m_Net;
        if (net == null)
            return;
        m_StopSignal.Set();
        if (m_Thread != null && m_Thread != Thread.CurrentThread)
            m_Thread.Join();
        m_Thread = null;
        lock (m_Gate)
        {
            net.Stop(notifyPeers);
            m_Net = null;
            m_Sessions.Clear();
            m_Apps.Clear();
            m_PeersByAddress.Clear();
            m_CodeJoins.Clear();
            m_TurnRooms.Clear();
            m_BacklogTurns.Clear();
            m_QueuedEvents = 0;
            m_RoomCount = 0;
        }
        Stats.SetPeers(0);
        Stats.SetRooms(0);
        m_Log($"relay on port {Port} stopped");
    }

    public void Dispose()
    {
        Stop();
        m_StopSignal.Dispose();
    }

    private void Housekeeping(long now)
    {
        if (now - m_LastHousekeepingMs < HOUSEKEEPING_INTERVAL_MS)
            return;
        m_LastHousekeepingMs = now;
        var silence = Options.Limits.MasterSilenceMs;
        foreach (var app in m_Apps.Values)
        {
            for (var i = app.Rooms.Count - 1; i >= 0; i--)
            {
                var room = app.Rooms[i];
                if (room.EmptySinceMs >= 0 && now - room.EmptySinceMs >= room.EmptyRoomTtl)
                    CloseRoom(app, room);
                else if (silence > 0 && room.Actors.Count > 1)
                    CheckMaster(room, silence);
            }
        }
        if (now - m_LastQueueCheckMs >= QUEUE_CHECK_INTERVAL_MS)
        {
            m_LastQueueCheckMs = now;
            CheckSendQueues();
            m_CodeJoins.Prune(now);
        }
        if (Options.SummaryIntervalMs <= 0 || now - m_LastSummaryMs < Options.SummaryIntervalMs)
            return;
        var seconds = (now - m_LastSummaryMs) / 1000.0;
        var eventsIn = Stats.EventsIn;
        var eventsOut = Stats.EventsOut;
        m_Log($"relay: {m_Sessions.Count} peers, {m_RoomCount} rooms, " +
              $"{(eventsIn - m_SummaryEventsIn) / seconds:F0} events in/s, {(eventsOut - m_SummaryEventsOut) / seconds:F0} out/s, " +
              $"{Stats.Malformed} malformed, {Stats.Dropped} dropped");
        m_LastSummaryMs = now;
        m_SummaryEventsIn = eventsIn;
        m_SummaryEventsOut = eventsOut;
    }

    private void HandleConnectionRequest(IConnectionRequest request)
    {
        if (m_Sessions.Count >= Options.MaxPeers)
        {
            Stats.AddDropped(DropReason.ConnectRefused);
            m_Log($"refused {request.RemoteAddress}: server full ({Options.MaxPeers} peers)");
            request.Reject(WireKind.REJECT_SERVER_FULL);
            return;
        }
        var address = CountedAddress(request.RemoteAddress);
        if (address != null && m_PeersByAddress.GetValueOrDefault(address) >= Options.Limits.MaxPeersPerAddress)
        {
            Stats.AddDropped(DropReason.ConnectRefused);
            if (ShouldLog(m_Clock.ElapsedMilliseconds, m_LastMalformedLogMs))
            {
                m_LastMalformedLogMs = m_Clock.ElapsedMilliseconds;
                m_Log($"refused {request.RemoteAddress}: {Options.Limits.MaxPeersPerAddress} peers from that address already");
            }
            request.Reject(WireKind.REJECT_ADDRESS_LIMIT);
            return;
        }
        if (!ConnectRequest.TryReadApp(request.Data, out var key, out var reason, out var why))
        {
            if (reason == WireKind.REJECT_BAD_REQUEST)
            {
                Stats.AddMalformed();
                Stats.AddDropped(DropReason.ConnectRefused);
            }
            m_Log($"refused {request.RemoteAddress}: {why}");
            request.Reject(reason);
            return;
        }
        if (!m_Apps.TryGetValue(key, out var app))
        {
            app = new ServerApp(key);
            m_Apps.Add(key, app);
        }
        var peer = request.Accept();
        var session = new ServerSession(peer, app, address, Options.Limits, m_Clock.ElapsedMilliseconds);
        if (address != null)
            m_PeersByAddress[address] = m_PeersByAddress.GetValueOrDefault(address) + 1;
        peer.Tag = session;
        m_Sessions[peer.Id] = session;
        Stats.SetPeers(m_Sessions.Count);
        m_Log($"peer {peer.Id} connected from {request.RemoteAddress} ({key})");
    }

    private void HandleDisconnect(IRelayLink peer, LinkClosed info)
    {
        if (peer.Tag is not ServerSession session)
            return;
        peer.Tag = null;
        if (session.Room != null)
            RemoveFromRoom(session);
        m_Sessions.Remove(peer.Id);
        m_CodeJoins.Forget(peer.Id);
        if (session.Address != null && m_PeersByAddress.TryGetValue(session.Address, out var count))
        {
            if (count <= 1)
                m_PeersByAddress.Remove(session.Address);
            else
                m_PeersByAddress[session.Address] = count - 1;
        }
        Stats.SetPeers(m_Sessions.Count);
        m_Log($"peer {peer.Id} disconnected ({info.ReasonName})");
    }

    /// <summary>Runs inside <see cref="Poll"/>; what it sends leaves at the end of the same turn.</summary>
    private void HandleReceive(IRelayLink peer, ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery)
    {
        m_TurnMessages++;
        if (peer.Tag is not ServerSession { Closing: false } session)
            return;
        try
        {
            if (data.Length == 0)
                throw new ProtocolException("Empty message.");
            switch (data[0])
            {
                case WireKind.RAISE_EVENT: RelayEvent(session, data, channel, delivery); break;
                case WireKind.OPERATION: HandleOperation(session, data); break;
                default: throw new ProtocolException($"Unknown message kind {data[0]}.");
            }
        }
        catch (ProtocolException e)
        {
            NoteMalformed(session, e.Message);
        }
        catch (Exception e)
        {
            // A fault in one message must not take the receive thread down.
            m_Log($"fault handling a message from peer {session.Id}: {e}");
        }
    }

    /// <summary>The IP a connect came from, or null when it is exempt from the per-address cap (loopback, in-memory hosts).</summary>
    private string? CountedAddress(string remote) => ConnectRequest.CountedAddress(remote, Options.Limits.ExemptLoopback);

    /// <summary>A master that sent nothing at all for the limit hands the role to the next actor that is still heard.</summary>
    private void CheckMaster(ServerRoom room, int silenceMs)
    {
        var index = room.Actors.FindIndex(actor => actor.ActorNumber == room.MasterClientId);
        if (index < 0 || room.Actors[index].Peer.MillisecondsSinceLastReceive < silenceMs)
            return;
        for (var step = 1; step < room.Actors.Count; step++)
        {
            var next = room.Actors[(index + step) % room.Actors.Count];
            if (next.Closing || next.Peer.MillisecondsSinceLastReceive >= silenceMs)
                continue;
            var silent = room.MasterClientId;
            room.MasterClientId = next.ActorNumber;
            m_Log($"room '{room.Name}': master {silent} silent for {silenceMs} ms, master is now {next.ActorNumber}");
            SendRoomEvent(room, EventCode.PROPERTIES_CHANGED, 0, new PropertyTable
            {
                [ParameterCode.TARGET_ACTOR_NR] = 0,
                [ParameterCode.MASTER_CLIENT_ID] = next.ActorNumber,
            });
            TellMasterOfWatchers(room);
            return;
        }
    }

    /// <summary>
    /// A peer that stops acknowledging would make the server hold all it is sent until it times out. What was sent
    /// to it since it was last heard (acknowledgements and pings count) cannot have been acknowledged; past the limit it is let go.
    /// </summary>
    private void CheckSendQueues()
    {
        var limit = Options.Limits.MaxQueuedReliablePerPeer;
        List<(ServerSession Session, int Queued)>? behind = null;
        foreach (var session in m_Sessions.Values)
        {
            if (session.Peer.MillisecondsSinceLastReceive < QUEUE_CHECK_INTERVAL_MS)
            {
                session.SentSinceHeard = 0;
                continue;
            }
            if (session.SentSinceHeard > limit && !session.Closing)
                (behind ??= new()).Add((session, session.SentSinceHeard));
        }
        foreach (var (session, queued) in behind ?? [])
            Kick(session, WireKind.DISCONNECT_SLOW_PEER, DropReason.SlowPeer, $"{queued} reliable messages unacknowledged (limit {limit})");
    }

    private void NoteMalformed(ServerSession session, string reason)
    {
        Stats.AddMalformed();
        var now = m_Clock.ElapsedMilliseconds;
        if (now - m_LastMalformedLogMs < 1000)
            return;
        m_LastMalformedLogMs = now;
        m_Log($"dropped malformed message from peer {session.Id}: {reason} ({Stats.Malformed} so far)");
    }

    private sealed class Listener : ITransportListener
    {
        private readonly RelayServer m_Owner;

        public Listener(RelayServer owner) => m_Owner = owner;

        public void OnConnectionRequest(IConnectionRequest request) => m_Owner.HandleConnectionRequest(request);

        public void OnConnected(IRelayLink link)
        {
        }

        public void OnDisconnected(IRelayLink link, LinkClosed info) => m_Owner.HandleDisconnect(link, info);

        public void OnReceive(IRelayLink link, ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery) =>
            m_Owner.HandleReceive(link, data, channel, delivery);

        public void OnError(string endPoint, string error) => m_Owner.m_Log($"socket error {error} with {endPoint}");
    }
}
