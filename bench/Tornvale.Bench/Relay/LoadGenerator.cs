using System.Diagnostics;

namespace Tornvale.Bench.Relay;

/// <summary>Rooms of ten load peers, driven by a few threads, through connect, join, send and drain.</summary>
internal sealed class LoadGenerator
{
    /// <summary>How often every peer's timers (pings, acks, resends) run without traffic: the transport's own update period.</summary>
    private const int FULL_TURN_MS = 15;
    private const int MAX_WAIT_US = 1000;
    private const int SETUP_TIMEOUT_MS = 30000;
    private static readonly bool SPIN = Environment.GetEnvironmentVariable("TV_GEN_SPIN") != "0";
    private static readonly int DEFAULT_THREADS =
        int.TryParse(Environment.GetEnvironmentVariable("TV_THREADS"), out var threads) && threads is > 0 and <= 64 ? threads : 4;

    private readonly int m_ThreadCount;

    private readonly List<LoadPeer> m_Peers = new();
    private readonly List<LoadStats> m_Stats = new();
    private readonly List<Thread> m_Threads = new();
    private readonly bool m_Echo;
    private volatile bool m_Stop;
    private volatile bool m_Sending;
    private volatile bool m_Recording;

    public LoadGenerator(int rooms, bool echo, int rateMultiplier, int threads = 0)
    {
        m_ThreadCount = threads > 0 ? threads : DEFAULT_THREADS;
        m_Echo = echo;
        for (var t = 0; t < m_ThreadCount; t++)
            m_Stats.Add(new LoadStats());
        for (var room = 0; room < rooms; room++)
        {
            for (var seat = 0; seat < 10; seat++)
                m_Peers.Add(new LoadPeer(room, seat, echo, rateMultiplier, m_Stats[(room * 10 + seat) % m_ThreadCount]));
        }
    }

    public int PeerCount => m_Peers.Count;

    public void Connect(int port)
    {
        foreach (var peer in m_Peers)
            peer.Start(port);
        for (var t = 0; t < m_ThreadCount; t++)
        {
            var slice = m_Peers.Where((_, i) => i % m_ThreadCount == t).ToList();
            var stats = m_Stats[t];
            var thread = new Thread(() => Drive(slice, stats)) { IsBackground = true, Name = "bench-load-" + t };
            m_Threads.Add(thread);
            thread.Start();
        }
        WaitFor(() => m_Peers.All(p => p.Connected), "connect");
        foreach (var master in m_Peers.Where(p => p.Seat == 0))
            master.RequestJoin();
        WaitFor(() => m_Peers.Where(p => p.Seat == 0).All(p => p.Joined), "create rooms");
        foreach (var peer in m_Peers.Where(p => p.Seat != 0))
            peer.RequestJoin();
        WaitFor(() => m_Peers.All(p => p.Joined), "join rooms");
    }

    public void StartSending() => m_Sending = true;

    public void StopSending() => m_Sending = false;

    public bool Recording
    {
        get => m_Recording;
        set => m_Recording = value;
    }

    public LoadResult Finish(double windowSeconds, TimeSpan serverCpu)
    {
        m_Stop = true;
        foreach (var thread in m_Threads)
            thread.Join();
        foreach (var peer in m_Peers)
            peer.Stop();
        var latencies = m_Stats.SelectMany(s => s.LatencyMicros).ToArray();
        Array.Sort(latencies);
        var received = m_Stats.Sum(s => s.Received);
        var expected = m_Stats.Sum(s => s.ReliableSent) * (m_Echo ? 1 : 9);
        return new LoadResult(
            received / windowSeconds,
            Percentile(latencies, 0.50) / 1000.0,
            Percentile(latencies, 0.99) / 1000.0,
            received == 0 ? 0 : serverCpu.TotalMilliseconds / (received / 1000.0),
            expected - m_Stats.Sum(s => s.ReliableReceived),
            m_Stats.Sum(s => s.ReliableOutOfOrder))
        {
            GeneratorBusy = m_Stats.Max(s => s.LoopTicks == 0 ? 0 : (double)s.BusyTicks / s.LoopTicks),
        };
    }

    /// <summary>
    /// One thread's share of the peers. One readiness wait over their sockets (epoll where there is
    /// one) tells which have something to read, so a message is taken in as soon as it lands rather
    /// than when a pass over hundreds of sockets comes round to it. By default the thread spins on
    /// that wait like a client's frame loop (a sleeping thread can take milliseconds to be woken here,
    /// which would be counted as relay latency); with TV_GEN_SPIN=0 it sleeps until a socket is
    /// readable or a send falls due. Every peer gets a turn for its timers (pings, acks, joins) as
    /// often as the transport's own thread would update it, spread over the period in small slices
    /// (a pass over hundreds of peers at once held back whatever had just arrived on the others),
    /// and without asking its socket for input that the wait would have reported: at 2,500 peers
    /// those empty reads were most of the generator's system calls.
    /// </summary>
    private void Drive(List<LoadPeer> peers, LoadStats stats)
    {
        var polling = peers.Any(p => p.Socket == null);
        using var waiter = new ReadyWaiter(polling ? [] : peers.Select(p => p.Socket!).ToArray());
        var readable = new bool[peers.Count];
        var fullTurnTicks = Stopwatch.Frequency * FULL_TURN_MS / 1000;
        var maxWaitTicks = Stopwatch.Frequency * MAX_WAIT_US / 1_000_000;
        var lastTurn = Stopwatch.GetTimestamp();
        double fullCursor = 0;
        while (!m_Stop)
        {
            var now = Stopwatch.GetTimestamp();
            var sending = m_Sending;
            var recording = m_Recording;
            // The slice of peers whose full turn falls in the time since the last pass.
            var sliceStart = (int)fullCursor;
            fullCursor += polling ? peers.Count : Math.Min(peers.Count, (double)peers.Count * (now - lastTurn) / fullTurnTicks);
            var sliceEnd = (int)fullCursor;
            lastTurn = now;
            var nextDue = now + maxWaitTicks;
            var worked = false;
            for (var i = 0; i < peers.Count; i++)
            {
                var peer = peers[i];
                var full = InSlice(i, sliceStart, sliceEnd, peers.Count);
                if (full || readable[i] || peer.NextDue(sending) <= now)
                {
                    peer.Pump(now, sending, recording, receive: polling || readable[i]);
                    worked = true;
                }
                readable[i] = false;
                nextDue = Math.Min(nextDue, peer.NextDue(sending));
            }
            if (recording)
            {
                var spent = Stopwatch.GetTimestamp() - now;
                if (worked)
                    stats.BusyTicks += spent;
                stats.LoopTicks += spent;
            }
            if (fullCursor >= peers.Count)
                fullCursor -= peers.Count;
            if (polling)
            {
                Thread.Yield();
                continue;
            }
            var waitUs = SPIN ? 0 : (int)Math.Clamp((nextDue - Stopwatch.GetTimestamp()) * 1_000_000 / Stopwatch.Frequency, 0, MAX_WAIT_US);
            var waitStart = Stopwatch.GetTimestamp();
            if (waiter.Wait(readable, waitUs) == 0 && SPIN)
                Thread.Yield();
            if (recording)
                stats.LoopTicks += Stopwatch.GetTimestamp() - waitStart;
        }
    }

    /// <summary>Whether peer <paramref name="i"/> lies in [start, end) taken round the ring of <paramref name="count"/>.</summary>
    private static bool InSlice(int i, int start, int end, int count) =>
        end - start >= count || (end <= count ? i >= start && i < end : i >= start || i < end - count);

    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > SETUP_TIMEOUT_MS)
                throw new TimeoutException($"Load peers did not {what} within {SETUP_TIMEOUT_MS} ms.");
            Thread.Sleep(5);
        }
    }

    private static int Percentile(int[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * fraction))];
}
