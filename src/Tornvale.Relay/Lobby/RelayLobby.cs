using System.Net.Sockets;

namespace Tornvale.Relay;

/// <summary>
/// The well-known entry of a node: clients connect here, ask to join or create a room, and are handed
/// to the shard that holds it or will hold it (a <see cref="WireKind.REDIRECT"/>). The lobby keeps no
/// rooms of its own; it reads and places through the <see cref="IRoomDirectory"/>, so a lobby on any node
/// matches against the rooms of every node. Its link to a client stays open while the client plays, so
/// the client is back in the lobby the moment it leaves its room.
/// </summary>
public sealed partial class RelayLobby : IDisposable
{
    private const int MAX_DATAGRAMS_PER_TURN = 256;

    private readonly Action<string> m_Log;
    private readonly Listener m_Listener;
    private readonly IRoomDirectory m_Directory;
    private readonly Dictionary<int, LobbySession> m_Sessions = new();
    private readonly ValueWriter m_Writer = new();
    private readonly ManualResetEventSlim m_StopSignal = new();
    private readonly object m_Gate = new();
    private readonly string m_RoomPrefix;
    private readonly CodeJoinLimiter m_CodeJoins;
    private IRelayTransport? m_Net;
    private Thread? m_Thread;
    private long m_NextRoom;
    private long m_LastPruneMs;

    internal RelayLobby(RelayServerOptions options, IRoomDirectory directory, string nodeId, Action<string>? log = null)
    {
        Options = options;
        m_Directory = directory;
        m_RoomPrefix = "room-" + nodeId + "-";
        m_Log = log ?? (_ => { });
        m_Listener = new Listener(this);
        m_CodeJoins = new CodeJoinLimiter(options.Limits);
    }

    public RelayServerOptions Options { get; }

    public int Port { get; private set; }

    public bool IsRunning => m_Net != null;

    /// <summary>Clients on the lobby, in a room or not.</summary>
    public int Peers
    {
        get
        {
            lock (m_Gate)
                return m_Sessions.Count;
        }
    }

    public string Address => ServerTransport.Address(Options, Port);

    private long Now => m_Net?.Clock.ElapsedMilliseconds ?? RelayClock.ElapsedMilliseconds;

    public void Start(int port = 0, bool background = true)
    {
        if (m_Net != null)
            throw new InvalidOperationException("The lobby is already running.");
        var net = ServerTransport.Open(Options, MAX_DATAGRAMS_PER_TURN, m_Listener, port, background, "lobby");
        m_Net = net;
        Port = net.LocalPort;
        m_StopSignal.Reset();
        m_Log($"lobby listening on {Address}");
        if (!background)
            return;
        m_Thread = new Thread(RunLoop) { IsBackground = true, Name = "relay-lobby:" + Port };
        m_Thread.Start();
    }

    /// <summary>One turn: handle what has arrived, then send. False once stopped.</summary>
    public bool Poll()
    {
        lock (m_Gate)
        {
            var net = m_Net;
            if (net == null)
                return false;
            net.PollEvents();
            net.Flush();
            var now = net.Clock.ElapsedMilliseconds;
            if (now - m_LastPruneMs >= 1000)
            {
                m_LastPruneMs = now;
                m_CodeJoins.Prune(now);
            }
        }
        return true;
    }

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
        }
        m_Log($"lobby on port {Port} stopped");
    }

    public void Dispose()
    {
        Stop();
        m_StopSignal.Dispose();
    }

    private void RunLoop()
    {
        while (!m_StopSignal.IsSet)
        {
            try
            {
                Poll();
                var net = m_Net;
                if (net is { CanWaitForInput: true } && !net.HasPendingInput)
                    net.WaitForInput(Options.IdleWaitMs * 1000);
                else if (net is not { CanWaitForInput: true })
                    m_StopSignal.Wait(Options.IdleWaitMs);
            }
            catch (ObjectDisposedException)
            {
                // Stopped meanwhile; the loop ends on its next check.
            }
            catch (Exception e)
            {
                m_Log("lobby loop fault: " + e);
            }
        }
    }

    private void HandleConnectionRequest(IConnectionRequest request)
    {
        if (m_Sessions.Count >= Options.MaxPeers)
        {
            m_Log($"lobby refused {request.RemoteAddress}: full ({Options.MaxPeers} peers)");
            request.Reject(WireKind.REJECT_SERVER_FULL);
            return;
        }
        if (!ConnectRequest.TryReadApp(request.Data, out var app, out var reason, out var why))
        {
            m_Log($"lobby refused {request.RemoteAddress}: {why}");
            request.Reject(reason);
            return;
        }
        var link = request.Accept();
        var session = new LobbySession(link, app, CountedAddress(request.RemoteAddress));
        link.Tag = session;
        m_Sessions[link.Id] = session;
    }

    private void HandleDisconnect(IRelayLink link)
    {
        if (link.Tag is not LobbySession)
            return;
        link.Tag = null;
        m_Sessions.Remove(link.Id);
        m_CodeJoins.Forget(link.Id);
    }

    private string? CountedAddress(string remote) => ConnectRequest.CountedAddress(remote, Options.Limits.ExemptLoopback);

    private sealed class Listener : ITransportListener
    {
        private readonly RelayLobby m_Owner;

        public Listener(RelayLobby owner) => m_Owner = owner;

        public void OnConnectionRequest(IConnectionRequest request) => m_Owner.HandleConnectionRequest(request);

        public void OnConnected(IRelayLink link)
        {
        }

        public void OnDisconnected(IRelayLink link, LinkClosed info) => m_Owner.HandleDisconnect(link);

        public void OnReceive(IRelayLink link, ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery) =>
            m_Owner.HandleReceive(link, data);

        public void OnError(string endPoint, string error) => m_Owner.m_Log($"lobby socket error {error} with {endPoint}");
    }
}
