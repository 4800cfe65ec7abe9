/*
 * Runs load scenarios one after another against a relay in a child process and judges each by how
 * a quiet room of honest peers fares meanwhile. Run draws the scenarios lazily. Measure starts a
 * fresh server for each, seats the hostile peers, calls the scenario's Tick on every pass of its
 * loop and at the end asks its Outcome for a line of text. StalledMaster has a loop of its own,
 * because its sender is honest and must lose nothing. Loops that wait for peers have to keep
 * pumping them.
 */
using System.Diagnostics;
using System.Globalization;
using Tornvale.Relay;

namespace Tornvale.Bench.Relay;

/// <summary>
/// Hostile clients against the relay with its default limits, each scenario beside one quiet room of ten
/// honest load peers: the quiet room's latency and reliable loss, the server's peak RSS, and what became of
/// the hostile peers. Targets: quiet p99 &lt; 10 ms and nothing honest lost in every scenario; RSS at most
/// 512 MiB in the SET_PROPERTIES flood; the stalled master loses nothing and keeps its link and its role.
/// </summary>
public static class AbuseBench
{
    private const double P99_BOUND_MS = 10;
    /// <summary>
    /// 512 shifted left by 20 is 536,870,912 bytes, the same unit as the server's RSS reading.
    /// </summary>
    private const long RSS_BOUND = 512L << 20;

    /// <summary>
    /// Tick gets the milliseconds since the window opened and may be called at any spacing, so it
    /// does its own pacing. Outcome runs once, after the flood has drained and while the server is
    /// still up. Rss makes the memory bound count towards the pass; without it the peak is only
    /// reported.
    /// </summary>
    private sealed record Scenario(string Name, int Peers, int RoomSize, Action<AbusePeer[], double> Tick, Func<AbusePeer[], string> Outcome,
        bool Rss = false);

    private sealed record Row(string Name, LoadResult Quiet, long PeakRss, string Outcome, bool Pass);

    private const string USAGE = """
        Usage: Tornvale.Bench relay-abuse [--quick]
        Environment:
          TV_SCENARIO=TEXT   run only the scenarios whose name contains TEXT ("far over", "stalled master")
        """;

    public static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine(USAGE);
            return 0;
        }
        var quick = args.Contains("--quick");
        var window = quick ? 3.0 : 6.0;
        BenchPayload.SelfCheck();
        Console.WriteLine($"relay abuse bench ({(quick ? "quick" : "full")}): default limits, {window:F0} s per scenario, loopback, server in a child process");
        var rows = new List<Row>();
        var only = Environment.GetEnvironmentVariable("TV_SCENARIO");
        // The scenarios come from an iterator, so each one is measured before the next is built.
        // Payloads are still built for scenarios the filter skips, since the name is known only
        // once the scenario is yielded.
        foreach (var scenario in Scenarios().Where(s => only == null || s.Name.Contains(only, StringComparison.OrdinalIgnoreCase)))
            rows.Add(Measure(scenario, window));
        // The stalled master is not in the list and has its own filter text: "stalled master" or a
        // part of it selects this run, not the name printed in its row.
        if (only == null || "stalled master".Contains(only, StringComparison.OrdinalIgnoreCase))
            rows.Add(StalledMaster());

        Console.WriteLine();
        Console.WriteLine($"{"scenario",-34} {"quiet p50",9} {"quiet p99",9} {"lost",5} {"peak RSS",9}  outcome");
        foreach (var row in rows)
        {
            TargetSummary.Add("abuse " + row.Name, string.Create(CultureInfo.InvariantCulture,
                $"quiet p99 {row.Quiet.P99Ms:F2} ms, lost {row.Quiet.ReliableLost + row.Quiet.ReliableOutOfOrder}, peak RSS {row.PeakRss / (1024.0 * 1024.0):F0} MiB"), row.Pass);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{row.Name,-34} {row.Quiet.P50Ms,6:F2} ms {row.Quiet.P99Ms,6:F2} ms {row.Quiet.ReliableLost + row.Quiet.ReliableOutOfOrder,5} {row.PeakRss / (1024.0 * 1024.0),5:F0} MiB  {(row.Pass ? "ok" : "MISSED")}: {row.Outcome}"));
        }
        return rows.All(r => r.Pass) ? 0 : 1;
    }

    private static IEnumerable<Scenario> Scenarios()
    {
        // The counters and timers here are captured by the Tick lambdas and never reset, so a
        // scenario instance is good for one run only.
        var sent = 0;
        yield return new Scenario("1 CREATE_ROOM flood, bad nickname", 1, 1, (peers, ms) =>
        {
            // Up to 20 requests per pass and 2000 in all, so the flood takes 100 passes and the
            // rest of the window shows how the server is left.
            for (var i = 0; i < 20 && sent < 2000; i++, sent++)
                peers[0].Operation(OperationCode.CREATE_ROOM, new PropertyTable { [ParameterCode.NICKNAME] = 42, [ParameterCode.EMPTY_ROOM_TTL] = int.MaxValue });
        }, peers => $"{Refusals(peers)}; flooder {Fate(peers[0])}; {ProbeCreate()}");

        var big = Collide(40_000);
        var bigTimer = 0.0;
        yield return new Scenario("2 SET_PROPERTIES of 40,000 keys", 10, 1, (peers, ms) =>
        {
            // Measured from the last actual send, so a slow pass delays the next round and is not
            // caught up. The first round leaves at 200 ms, not at 0.
            if (ms - bigTimer < 200)
                return;
            bigTimer = ms;
            foreach (var peer in peers)
                peer.Operation(OperationCode.SET_PROPERTIES, big);
        }, peers => Refusals(peers));

        // A change costs its size for each of the nine others in the room. At the cap: 1 kB every 1.25 s is 7.2 kB/s
        // of the 8 kB/s operation budget; over it: 6 kB a hundred times a second.
        var kilo = new PropertyTable { [ParameterCode.TARGET_ACTOR_NR] = 0, [ParameterCode.PROPERTIES] = new PropertyTable { ["blob"] = new byte[950] } };
        // The first change leaves at once, so a full 6 s window holds five rounds: at 0, 1250,
        // 2500, 3750 and 5000 ms.
        yield return new Scenario("4 SET_PROPERTIES, 100 peers at cap", 100, 10, Every(1250, peers =>
        {
            foreach (var peer in peers)
                peer.Operation(OperationCode.SET_PROPERTIES, kilo);
        }), peers => $"1 kB to 9 others every 1.25 s each; {Refusals(peers)}; {Cut(peers)}", Rss: true);

        var blob = new PropertyTable { [ParameterCode.TARGET_ACTOR_NR] = 0, [ParameterCode.PROPERTIES] = new PropertyTable { ["blob"] = new byte[6000] } };
        // By the same reckoning each peer asks for 6 kB x 9 others x 100 a second, about 5.4 MB/s
        // against a budget of 8 kB/s.
        yield return new Scenario("4 SET_PROPERTIES, 100 peers far over", 100, 10, Every(10, peers =>
        {
            foreach (var peer in peers)
                peer.Operation(OperationCode.SET_PROPERTIES, blob);
        }), peers => $"6 kB 100/s each; {Refusals(peers)}; {Cut(peers)}", Rss: true);

        var small = new PropertyTable { [0] = (byte)2, [1] = 0, [2] = (short)1, [3] = 1.5f };
        // Ten peers sending every 20 ms make 500 events a second. Were each repeated target served
        // separately, the victim would get 255 times that, which its event count in the outcome
        // would show.
        yield return new Scenario("5 events naming one target 255x", 10, 10, Every(20, peers =>
        {
            foreach (var peer in peers)
                peer.Event(small, reliable: true, targets: Enumerable.Repeat(peers[0].ActorNumber == 0 ? 1 : peers[0].ActorNumber, 255).ToArray());
        }), peers => $"victim got {peers[0].EventsReceived} events (one per event sent)");

        yield return new Scenario("6 event flood, 100 peers at cap", 100, 10, EveryFraction(1000.0 / 60, peers =>
        {
            foreach (var peer in peers)
                peer.Event(small);
        }), peers => $"60 reliable events/s each; {Cut(peers)}");

        yield return new Scenario("6 event flood, 100 peers far over", 100, 10, Every(1, peers =>
        {
            foreach (var peer in peers)
                peer.Event(small);
        }), peers => $"1000 reliable events/s each; {Cut(peers)}");
    }

    private static Row Measure(Scenario scenario, double window)
    {
        using var server = BenchServerProcess.Start("relay");
        var quiet = new LoadGenerator(1, false, 1);
        quiet.Connect(server.Port);
        var peers = Enumerable.Range(0, scenario.Peers).Select(_ => new AbusePeer()).ToArray();
        // The leading '1' of the name decides that the peers are connected but not seated, because
        // that scenario sends CREATE_ROOM itself. A new scenario whose name starts with 1, such as
        // "10 ...", would also start without rooms.
        Setup(peers, server.Port, scenario.RoomSize, create: !scenario.Name.StartsWith('1'));
        WarmUp(server.Port);
        quiet.StartSending();
        Thread.Sleep(500);
        var noGc = new NoGcWindow();
        quiet.Recording = true;
        var peak = 0L;
        // Both snapshots are taken before the window and subtracted after it, so the pauses in the
        // outcome leave out setup and warm-up.
        var serverGc = server.Gc();
        var genGc = GcSnapshot.Now();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < window)
        {
            scenario.Tick(peers, clock.Elapsed.TotalMilliseconds);
            foreach (var peer in peers)
                peer.Pump();
            peak = Math.Max(peak, server.RssBytes);
            Thread.Sleep(1);
        }
        quiet.Recording = false;
        var seconds = clock.Elapsed.TotalSeconds;
        noGc.Dispose();
        serverGc = server.Gc() - serverGc;
        genGc = GcSnapshot.Now() - genGc;
        quiet.StopSending();
        // At least a second of pumping without new load, so that late refusals and disconnects
        // reach the peers before the outcome counts them.
        for (var i = 0; i < 500; i++)
        {
            foreach (var peer in peers)
                peer.Pump();
            Thread.Sleep(2);
        }
        var result = quiet.Finish(seconds, server.CpuTime);
        // Has to be set before Outcome runs, since ProbeCreate reads it.
        s_ProbePort = server.Port;
        // Read before the peers are stopped below, so that a stop made here cannot be counted as a
        // cut by the server.
        var outcome = scenario.Outcome(peers) + string.Create(CultureInfo.InvariantCulture,
            $"; gc pauses: server {serverGc.Gen0} ({serverGc.PauseMs:F0} ms), clients {genGc.Gen0} ({genGc.PauseMs:F0} ms)");
        foreach (var peer in peers)
            peer.Stop();
        // Only the quiet room and, where asked for, the memory decide the pass; the fate of the
        // hostile peers is text for the reader.
        var pass = result.P99Ms < P99_BOUND_MS && result.ReliableLost == 0 && result.ReliableOutOfOrder == 0 && (!scenario.Rss || peak <= RSS_BOUND);
        Console.WriteLine($"  {scenario.Name}: done");
        return new Row(scenario.Name, result, peak, outcome, pass);
    }

    /// <summary>An honest master sends 50 reliable events a second, freezes for 2 s (no acks, no pings), then flushes its backlog.</summary>
    private static Row StalledMaster()
    {
        const int RATE = 50;
        using var server = BenchServerProcess.Start("relay");
        var quiet = new LoadGenerator(1, false, 1);
        quiet.Connect(server.Port);
        // Setup lets the first peer create the room, which makes it the master; the second joins
        // and counts what arrives.
        var peers = new[] { new AbusePeer(), new AbusePeer() };
        Setup(peers, server.Port, 2, create: true);
        quiet.StartSending();
        Thread.Sleep(500);
        quiet.Recording = true;
        var (master, receiver) = (peers[0], peers[1]);
        var clock = Stopwatch.StartNew();
        var sent = 0;
        var peak = 0L;
        while (clock.Elapsed.TotalSeconds < 5)
        {
            var ms = clock.Elapsed.TotalMilliseconds;
            // Sends by elapsed time, also while frozen: 50 events are due by 1 s and 150 by 3 s,
            // so about 100 wait for the first pump after the freeze. The value under key 1 is the
            // running number.
            while (sent < ms * RATE / 1000)
                master.Event(new PropertyTable { [0] = (byte)4, [1] = sent++ });
            // Frozen from 1 s to 3 s: what it sends piles up and leaves at once afterwards.
            if (ms is < 1000 or >= 3000)
                master.Pump();
            receiver.Pump();
            peak = Math.Max(peak, server.RssBytes);
            Thread.Sleep(1);
        }
        quiet.Recording = false;
        var seconds = clock.Elapsed.TotalSeconds;
        quiet.StopSending();
        // Stops as soon as everything has arrived and gives up after 500 rounds, about a second or
        // more; what is still missing then counts as lost.
        for (var i = 0; i < 500 && receiver.NextExpected < sent; i++)
        {
            master.Pump();
            receiver.Pump();
            Thread.Sleep(2);
        }
        var result = quiet.Finish(seconds, server.CpuTime);
        // Numbers start at 0, so NextExpected equals the count received without a gap: 250 sent
        // with 248 expected next gives 2 lost.
        var lost = sent - receiver.NextExpected;
        var ok = lost == 0 && receiver.OutOfOrder == 0 && master.Connected && receiver.MasterChanges == 0;
        var outcome = $"{sent} sent, {lost} lost, {receiver.OutOfOrder} out of order, master {(master.Connected ? "connected" : "CUT")}, " +
                      $"{(receiver.MasterChanges == 0 ? "kept the role" : "LOST the role")}";
        master.Stop();
        receiver.Stop();
        var pass = ok && result.P99Ms < P99_BOUND_MS && result.ReliableLost == 0;
        return new Row("8 honest master stalls 2 s, flushes", result, peak, outcome, pass);
    }

    /// <summary>
    /// A server under attack has been up for a while: the paths an attack takes (large property changes, refusals,
    /// disconnects) have run and are compiled. A few rooms of two take those paths before the scenario starts, so
    /// that what is measured is the attack and not the process's first use of its code.
    /// </summary>
    private static void WarmUp(int port)
    {
        var blob = new PropertyTable { [ParameterCode.TARGET_ACTOR_NR] = 0, [ParameterCode.PROPERTIES] = new PropertyTable { ["warm"] = new byte[6000] } };
        for (var round = 0; round < 4; round++)
        {
            // Each round takes a fresh pair and a new room name, because the flood below is meant
            // to get its sender cut.
            var pair = new[] { new AbusePeer(), new AbusePeer() };
            foreach (var peer in pair)
                peer.Start(port);
            PumpUntil(pair, () => pair.All(p => p.Connected));
            pair[0].Operation(OperationCode.CREATE_ROOM, new PropertyTable { [ParameterCode.ROOM_NAME] = "warm-" + round, [ParameterCode.MAX_PLAYERS] = (byte)10 });
            PumpUntil(pair, () => pair[0].ActorNumber > 0);
            pair[1].Operation(OperationCode.JOIN_ROOM, new PropertyTable { [ParameterCode.ROOM_NAME] = "warm-" + round });
            PumpUntil(pair, () => pair[1].ActorNumber > 0);
            // Two changes fit the budget, the rest are refused, and far over it the sender is cut.
            for (var i = 0; i < 40; i++)
                pair[i % 4 == 3 ? 1 : 0].Operation(OperationCode.SET_PROPERTIES, blob);
            var clock = Stopwatch.StartNew();
            while (clock.ElapsedMilliseconds < 300)
            {
                foreach (var peer in pair)
                    peer.Pump();
                Thread.Sleep(1);
            }
            foreach (var peer in pair)
                peer.Stop();
        }
    }

    /// <summary>Connects the peers and seats them in rooms of <paramref name="roomSize"/>: the first of each creates it.</summary>
    private static void Setup(AbusePeer[] peers, int port, int roomSize, bool create)
    {
        foreach (var peer in peers)
            peer.Start(port);
        PumpUntil(peers, () => peers.All(p => p.Connected));
        if (!create)
            return;
        for (var i = 0; i < peers.Length; i += roomSize)
            peers[i].Operation(OperationCode.CREATE_ROOM, new PropertyTable { [ParameterCode.ROOM_NAME] = "abuse-" + i / roomSize, [ParameterCode.MAX_PLAYERS] = (byte)10 });
        // A join must not overtake the creation of its room, so all creators have to hold an actor
        // number before anyone joins. With rooms of 10, peer 20 creates "abuse-2" and peers 21 to
        // 29 join it.
        PumpUntil(peers, () => peers.Where((_, i) => i % roomSize == 0).All(p => p.ActorNumber > 0));
        for (var i = 0; i < peers.Length; i++)
        {
            if (i % roomSize != 0)
                peers[i].Operation(OperationCode.JOIN_ROOM, new PropertyTable { [ParameterCode.ROOM_NAME] = "abuse-" + i / roomSize });
        }
        PumpUntil(peers, () => peers.All(p => p.ActorNumber > 0));
    }

    private static void PumpUntil(AbusePeer[] peers, Func<bool> condition)
    {
        // Each call has its own 20 s. The condition is tested before any pumping, so one that
        // already holds returns at once; running out of time throws and ends the bench.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > 20000)
                throw new TimeoutException("Abuse peers did not get set up.");
            foreach (var peer in peers)
                peer.Pump();
            Thread.Sleep(1);
        }
    }

    private static Action<AbusePeer[], double> Every(double periodMs, Action<AbusePeer[]> send) => EveryFraction(periodMs, send);

    private static Action<AbusePeer[], double> EveryFraction(double periodMs, Action<AbusePeer[]> send)
    {
        var due = 0.0;
        return (peers, ms) =>
        {
            // Catches up on missed periods, which keeps the average rate when a pass is slow: with
            // a period of 10 and a first call at 35 ms it sends for 0, 10, 20 and 30 and leaves 40
            // due. Adding the period, not the present time, also keeps fractions such as 16.67 ms
            // from drifting.
            while (ms >= due)
            {
                send(peers);
                due += periodMs;
            }
        };
    }

    private static PropertyTable Collide(int keys)
    {
        var table = new PropertyTable(keys);
        // The largest key for 40,000 entries is 39,999 x 40,009 = 1,600,319,991, which still fits
        // an int; from 53,677 keys on the product would overflow.
        for (var i = 0; i < keys; i++)
            table[i * 40_009] = 1;
        return new PropertyTable { [ParameterCode.TARGET_ACTOR_NR] = 0, [ParameterCode.PROPERTIES] = table };
    }

    private static string Refusals(AbusePeer[] peers)
    {
        // Counts the answers other than OK by their description; with no refusal the list reads
        // "none".
        var codes = peers.SelectMany(p => p.Responses).Where(r => r.ReturnCode != ReturnCode.OK)
            .GroupBy(r => ReturnCode.Describe(r.ReturnCode)).Select(g => $"{g.Count()} {g.Key}");
        return "refused: " + string.Join(", ", codes.DefaultIfEmpty("none"));
    }

    private static string Cut(AbusePeer[] peers)
    {
        // Groups the peers no longer connected by disconnect code, so a mixed result shows a count
        // for each reason.
        var cut = peers.Where(p => !p.Connected).GroupBy(p => p.DisconnectCode).Select(g => $"{g.Count()} with reason {Reason(g.Key)}");
        return "cut: " + string.Join(", ", cut.DefaultIfEmpty("none"));
    }

    private static string Fate(AbusePeer peer) => peer.Connected ? "still connected" : $"cut with reason {Reason(peer.DisconnectCode)}";

    private static string Reason(int code) => code switch
    {
        WireKind.DISCONNECT_FLOODING => "flooding",
        WireKind.DISCONNECT_SLOW_PEER => "slow peer",
        WireKind.DISCONNECT_EVENT_TOO_LARGE => "event too large",
        _ => code.ToString(CultureInfo.InvariantCulture),
    };

    private static int s_ProbePort;

    /// <summary>After the flood, an honest client can still open a room.</summary>
    private static string ProbeCreate()
    {
        var probe = new AbusePeer();
        probe.Start(s_ProbePort);
        // A server that no longer answers makes this wait throw, so the bench ends with a timeout;
        // the "REFUSED" text is for a server that answers with an error.
        PumpUntil([probe], () => probe.Connected);
        probe.Operation(OperationCode.CREATE_ROOM, new PropertyTable { [ParameterCode.ROOM_NAME] = "probe" });
        PumpUntil([probe], () => probe.Responses.Count > 0);
        var code = probe.Responses.First().ReturnCode;
        probe.Stop();
        return code == ReturnCode.OK ? "a new room opens afterwards" : "a new room is REFUSED: " + ReturnCode.Describe(code);
    }
}
