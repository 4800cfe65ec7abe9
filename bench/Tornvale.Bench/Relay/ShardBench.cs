/*
 * Sweeps a relay node over rising shard counts to show whether throughput grows with them, keeping
 * server and generator on separate cores. Run splits the cores, pins this process to the upper
 * ones and builds the sweep; Measure then runs an echo and a relay load in turn, and Median
 * reduces each series to one result. The first row is the baseline for the throughput per shard,
 * and the last row decides the latency verdict. Both verdicts also go to TargetSummary, from which
 * RelayTargets prints them and forms its exit code.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tornvale.Bench.Relay;

/// <summary>
/// A relay node (lobby and shards) against the load generator on the same machine, with the cores split
/// between them: the server pinned to one set, the generator to the rest. Each shard count carries 25 rooms
/// of ten per shard, placed by the lobby; every figure is the median of three runs, each beside an echo
/// reference of one shard's load measured in the same run. Printed: the sweep, throughput per shard against
/// a single shard's, and whether the largest count holds p99 below 5 ms with nothing lost.
/// </summary>
public static class ShardBench
{
    private const double P99_BOUND_MS = 5.0;
    private const int ROOMS_PER_SHARD = 25;
    private const int RUNS = 3;

    private const string USAGE = """
        Usage: Tornvale.Bench shards [--quick]
        Environment:
          TV_GEN_CPUS=N      cores for the load generator, one thread each (default: a third of the machine)
          TV_SHARD_SWEEP=L   shard counts to measure besides the largest (default 1,2,4,8)
          TV_SHARDS=N        the largest shard count (default: one per server core)
          TV_BUSY_POLL_US=N  the shards' busy-poll window (default: the dedicated server's, 1000; 0 sleeps)
          TV_SERVER_ENV=L    environment for the server process alone, as NAME=VALUE;NAME=VALUE
        """;

    public static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine(USAGE);
            return 0;
        }
        var quick = args.Contains("--quick");
        BenchPayload.SelfCheck();
        var warmup = quick ? 0.5 : 1.5;
        var window = quick ? 1.5 : 5.0;
        var cores = Environment.ProcessorCount;
        // TV_GEN_CPUS counts only if it leaves the server at least one core; otherwise the
        // generator gets a third. With 16 cores that is 5 for the generator and 11 for the server.
        var genCores = int.TryParse(Environment.GetEnvironmentVariable("TV_GEN_CPUS"), out var g) && g > 0 && g < cores ? g : Math.Max(1, cores / 3);
        var serverCores = cores - genCores;
        // A value that is not a number from 1 to 64 is ignored, and the server core count is used
        // instead.
        var maxShards = int.TryParse(Environment.GetEnvironmentVariable("TV_SHARDS"), out var m) && m is > 0 and <= 64 ? m : serverCores;
        // The server takes the low CPU numbers and the generator the rest: with 16 cores split 11
        // to 5, "0-10" and "11-15". A single CPU is written without a range.
        var serverCpus = serverCores == 1 ? "0" : $"0-{serverCores - 1}";
        var genCpus = genCores == 1 ? $"{serverCores}" : $"{serverCores}-{cores - 1}";
        // Done before any load exists, so that the generator's threads start on their own share of
        // the cores.
        PinThisProcess(serverCores, cores);
        // Counts above maxShards are dropped, but text that is not a number throws and ends the
        // bench.
        var sweep = (Environment.GetEnvironmentVariable("TV_SHARD_SWEEP") ?? "1,2,4,8")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).Where(n => n > 0 && n <= maxShards).ToList();
        // A missing single-shard count goes to the front, because rows[0] serves as the baseline
        // for every later ratio.
        if (!sweep.Contains(1))
            sweep.Insert(0, 1);
        // When added, the largest count comes last, where the verdict reads it. With 11 shards at
        // most, the default sweep becomes 1, 2, 4, 8, 11.
        if (!sweep.Contains(maxShards))
            sweep.Add(maxShards);
        var total = Stopwatch.StartNew();
        Console.WriteLine($"relay shards bench ({(quick ? "quick" : "full")}): {cores} cores split {serverCores} for the server (CPUs {serverCpus}, " +
                          $"{maxShards} shards at most) and {genCores} for the load generator (CPUs {genCpus}, {genCores} threads); " +
                          $"{ROOMS_PER_SHARD} rooms of 10 per shard; median of {RUNS} runs of {window:F1} s");

        var rows = new List<(int Shards, LoadResult Relay, LoadResult Echo)>();
        foreach (var shards in sweep)
        {
            var relayRuns = new List<LoadResult>();
            var echoRuns = new List<LoadResult>();
            for (var run = 0; run < RUNS; run++)
            {
                // Echo and relay alternate within each run, so that a slow spell of the machine is
                // likely to touch both series. The echo load stays at 25 rooms while the relay
                // load grows with the shards.
                echoRuns.Add(Measure("echo", ROOMS_PER_SHARD, serverCpus, genCores, warmup, window, echo: true));
                relayRuns.Add(Measure("node:" + shards, ROOMS_PER_SHARD * shards, serverCpus, genCores, warmup, window, echo: false));
            }
            var row = (shards, Median(relayRuns), Median(echoRuns));
            // The row must be added before it is printed, since the first Print call already reads
            // rows[0]; that row shows a ratio of 1.00.
            rows.Add(row);
            Print(row.shards, row.Item2, row.Item3, rows[0].Relay);
        }

        var largest = rows[^1];
        var holds = largest.Relay.P99Ms < P99_BOUND_MS && largest.Relay.ReliableLost == 0 && largest.Relay.ReliableOutOfOrder == 0;
        // Divides a row's throughput by its shards and then by the baseline's: 360,000 events/s on
        // 4 shards against 100,000 on one gives 0.90.
        var perShard = rows.Select(r => r.Relay.DeliveriesPerSecond / r.Shards / rows[0].Relay.DeliveriesPerSecond).ToList();
        Console.WriteLine();
        Console.WriteLine($"largest: {largest.Shards} shards, {largest.Shards * ROOMS_PER_SHARD} rooms x 10 players: p99 {largest.Relay.P99Ms:F2} ms " +
                          $"(echo {largest.Echo.P99Ms:F2} ms), reliable lost {largest.Relay.ReliableLost}: {(holds ? "holds" : "does not hold")} " +
                          $"(target p99 < {P99_BOUND_MS} ms, nothing lost, >= {ROOMS_PER_SHARD} x {maxShards} = {ROOMS_PER_SHARD * maxShards} rooms)");
        Console.WriteLine($"throughput per shard against one shard's: {string.Join(", ", rows.Select((r, i) => $"{r.Shards}: {perShard[i]:F2}"))} (target >= 0.80)");
        Console.WriteLine($"total {total.Elapsed.TotalSeconds:F0} s");
        // Only the summary carries the verdict onward. Run returns 0 whether or not the targets
        // were met.
        TargetSummary.Add($"{ROOMS_PER_SHARD * maxShards} rooms x 10 on {maxShards} shards, p99 < {P99_BOUND_MS} ms, nothing lost",
            $"p99 {largest.Relay.P99Ms:F2} ms (echo {largest.Echo.P99Ms:F2} ms), reliable lost {largest.Relay.ReliableLost + largest.Relay.ReliableOutOfOrder}", holds);
        TargetSummary.Add("throughput per shard >= 0.8 of one shard's", string.Join(", ", rows.Select((r, i) => $"{r.Shards}: {perShard[i]:F2}")), perShard.All(p => p >= 0.8));
        return 0;
    }

    /// <summary>
    /// Differs from the Measure of RelayBench in three ways: the server is pinned, garbage
    /// collections are counted on both sides, and the echo load has a rate factor of 1 instead of
    /// 9. The echo result is therefore used for its p99, not for a cost ratio.
    /// </summary>
    private static LoadResult Measure(string mode, int rooms, string serverCpus, int threads, double warmup, double window, bool echo)
    {
        using var server = BenchServerProcess.Start(mode, serverCpus);
        var load = new LoadGenerator(rooms, echo, 1, threads);
        load.Connect(server.Port);
        load.StartSending();
        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        var cpuStart = server.CpuTime;
        // Both GC variables first hold the state at the start of the window and are later
        // overwritten with the difference.
        var serverGc = server.Gc();
        var genGc = GcSnapshot.Now();
        var clock = Stopwatch.StartNew();
        using (new NoGcWindow())
        {
            load.Recording = true;
            Thread.Sleep(TimeSpan.FromSeconds(window));
            load.Recording = false;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var cpu = server.CpuTime - cpuStart;
        serverGc = server.Gc() - serverGc;
        genGc = GcSnapshot.Now() - genGc;
        load.StopSending();
        // Events sent just before the stop get a second to arrive before the result is taken.
        Thread.Sleep(1000);
        return load.Finish(seconds, cpu) with { ServerGc = serverGc, GeneratorGc = genGc };
    }

    /// <summary>The run with the median p99; its loss is the worst of the runs, so one lossy run shows.</summary>
    private static LoadResult Median(List<LoadResult> runs)
    {
        // With three runs this is index 1, the middle one; an even number of runs would give the
        // upper of the two middle ones.
        var median = runs.OrderBy(r => r.P99Ms).ElementAt(runs.Count / 2);
        // Losses of 0, 4 and 0 are reported as 4 even if the median run lost nothing. The two
        // maxima may come from different runs.
        return median with { ReliableLost = runs.Max(r => r.ReliableLost), ReliableOutOfOrder = runs.Max(r => r.ReliableOutOfOrder) };
    }

    /// <summary>
    /// Sets one mask bit for each CPU from first up to cores: 11 and 16 set bits 11 to 15, which is
    /// 0xF800. Stopping below 63 keeps the sign bit of the long clear.
    /// </summary>
    private static void PinThisProcess(int first, int cores)
    {
        // .NET supports ProcessorAffinity only on Windows and Linux, so elsewhere the process
        // stays unpinned.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())
            return;
        long mask = 0;
        for (var cpu = first; cpu < cores && cpu < 63; cpu++)
            mask |= 1L << cpu;
        Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)mask;
    }

    private static void Print(int shards, LoadResult r, LoadResult echo, LoadResult single) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{shards,2} shards, {shards * ROOMS_PER_SHARD,3} rooms {r.DeliveriesPerSecond,9:F0} events/s ({r.DeliveriesPerSecond / shards / single.DeliveriesPerSecond:F2} of one shard's per shard)  " +
            $"p50 {r.P50Ms,5:F2} ms  p99 {r.P99Ms,5:F2} ms  (echo of one shard's load p99 {echo.P99Ms,5:F2} ms)  " +
            $"server cpu {r.CpuMsPerThousand,5:F2} ms/1000  reliable lost {r.ReliableLost}, out of order {r.ReliableOutOfOrder}  " +
            $"gc pauses: server {r.ServerGc.Gen0} ({r.ServerGc.PauseMs:F0} ms), generator {r.GeneratorGc.Gen0} ({r.GeneratorGc.PauseMs:F0} ms); generator busiest thread {r.GeneratorBusy:P0} busy"));
}
