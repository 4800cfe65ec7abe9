/*
 * Measures what a relay server costs and how late its events arrive, by driving it from a load
 * generator in this process. Run first takes an echo server as the reference, then a fixed list of
 * room counts, then larger counts while the last one held and time is left. Each step goes through
 * Measure, which starts a fresh server, and yields a LoadResult that Holds judges and Print sets
 * beside the echo figure. With --serve as its first argument, Run measures nothing and hands over
 * to BenchServerProcess.Serve.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tornvale.Bench.Relay;

/// <summary>
/// Relay throughput and latency on loopback. Rooms of ten load peers: each sends 10 unreliable
/// control events a second (eight entries), the room's master 30 more, and everyone 2 reliable
/// events a second whose sequence numbers check that nothing is lost. The reference is a bare
/// transport echo server carrying the same number of deliveries per second.
/// </summary>
public static class RelayBench
{
    private const double P99_BOUND_MS = 5.0;

    private const string USAGE = """
        Usage: Tornvale.Bench relay [--quick]
        Environment:
          TV_ROOMS=25,50     measure only these room counts (no search for the largest that holds)
          TV_THREADS=N       load generator threads (default 4)
          TV_GEN_SPIN=0      generator threads sleep in select instead of spinning on it
          TV_BUSY_POLL_US=N  the server's busy-poll window (as the standalone server's --busy-poll-us; default 1000; 0 sleeps)
          TV_SERVER_CPUS=L   pin the server process to a CPU list, as taskset -c takes it; pin the
                             generator by running the bench itself under taskset -c
        """;

    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--serve")
            return BenchServerProcess.Serve(args[1]);
        if (args.Contains("--help"))
        {
            Console.WriteLine(USAGE);
            return 0;
        }
        var quick = args.Contains("--quick");
        BenchPayload.SelfCheck();
        var warmup = quick ? 0.5 : 1.5;
        var window = quick ? 1.5 : 5.0;
        var total = Stopwatch.StartNew();

        // In a full run the reference has the same 50 rooms as the relay row that the final cost
        // ratio prefers.
        var referenceRooms = quick ? 10 : 50;
        Console.WriteLine($"relay bench ({(quick ? "quick" : "full")}): {window:F1} s windows, loopback, server in a child process " +
                          (BenchServerProcess.ServerCpus is { } cpus ? $"pinned to CPUs {cpus}" : "sharing all cores with the load") +
                          (BenchServerProcess.BusyPollUs > 0 ? $", busy-poll {BenchServerProcess.BusyPollUs} us" : ""));
        // Nine times the send rate gives the echo server as many deliveries as the relay makes.
        var echo = Measure(referenceRooms, echo: true, warmup, window);
        Print($"echo reference, {referenceRooms * 10} peers", echo);

        var results = new List<(int Rooms, LoadResult Result)>();
        var only = Environment.GetEnvironmentVariable("TV_ROOMS");
        // TV_ROOMS overrides the room counts of --quick, but the shorter windows and the smaller
        // reference of --quick stay in force.
        var counts = only != null ? ParseCounts(only) : quick ? new[] { 10, 25 } : new[] { 25, 50, 100 };
        // An empty array is how ParseCounts rejects a list. The code below reads results[^1], so
        // it needs at least one count.
        if (counts.Length == 0)
        {
            Console.Error.WriteLine($"TV_ROOMS must list room counts such as 25,50; got '{only}'.");
            return 2;
        }
        foreach (var rooms in counts)
        {
            var result = Measure(rooms, echo: false, warmup, window);
            results.Add((rooms, result));
            Print($"relay, {rooms} rooms", result, echo);
        }

        // A budget of 0 keeps the search loop from starting. The 150 seconds run from before the
        // echo reference and are checked only between steps, so a step begun in time runs to its
        // end.
        var budget = quick || only != null ? 0 : 150;
        var next = results[^1].Rooms;
        while (Holds(results[^1].Result) && total.Elapsed.TotalSeconds < budget && next < 400)
        {
            // After the usual 100 rooms the search tries 150, 200, 300 and 400, then stops at the
            // bound of the loop.
            next += next < 200 ? 50 : 100;
            var result = Measure(next, echo: false, warmup, window);
            results.Add((next, result));
            Print($"relay, {next} rooms", result, echo);
        }

        // Takes the largest count that held, even if a smaller one did not; 0 means that none
        // held.
        var held = results.Where(r => Holds(r.Result)).Select(r => r.Rooms).DefaultIfEmpty(0).Max();
        // Without a 50-room row, FirstOrDefault gives a tuple whose Result is null, and the last
        // row measured stands in, such as 25 rooms in a quick run.
        var fifty = results.FirstOrDefault(r => r.Rooms == 50).Result ?? results[^1].Result;
        var ratio = fifty.CpuMsPerThousand / echo.CpuMsPerThousand;
        Console.WriteLine();
        Console.WriteLine($"cost ratio relay/echo per delivered event: {ratio:F2} (target <= 2)");
        Console.WriteLine($"largest room count with p99 < {P99_BOUND_MS} ms and no reliable loss: {held}" +
                          (results.All(r => Holds(r.Result)) ? " (largest tried)" : "") + " (target >= 50)");
        Console.WriteLine($"total {total.Elapsed.TotalSeconds:F0} s");
        return 0;
    }

    /// <summary>
    /// Accepts the list as a whole or not at all: "25,50" gives both counts, while "25,x", "0" or
    /// "1001" turns an entry into -1 and so returns an empty array.
    /// </summary>
    private static int[] ParseCounts(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(part => int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 1000 ? n : -1)
            .ToArray() is var counts && counts.All(n => n > 0) ? counts : [];

    private static bool Holds(LoadResult result) => result.P99Ms < P99_BOUND_MS && result.ReliableLost == 0 && result.ReliableOutOfOrder == 0;

    /// <summary>
    /// Runs one server and one load from start to end. The server stays alive until Finish has
    /// built the result, because it is disposed only when the method returns.
    /// </summary>
    private static LoadResult Measure(int rooms, bool echo, double warmup, double window)
    {
        using var server = BenchServerProcess.Start(echo ? "echo" : "relay");
        var load = new LoadGenerator(rooms, echo, echo ? 9 : 1);
        load.Connect(server.Port);
        load.StartSending();
        Thread.Sleep(TimeSpan.FromSeconds(warmup));
        // Read after the warm-up, so that connecting and first-call costs are not charged to the
        // recorded deliveries.
        var cpuStart = server.CpuTime;
        var clock = Stopwatch.StartNew();
        load.Recording = true;
        Thread.Sleep(TimeSpan.FromSeconds(window));
        load.Recording = false;
        // The measured time is used instead of the window asked for, since a sleep can last longer
        // than requested.
        var seconds = clock.Elapsed.TotalSeconds;
        var cpu = server.CpuTime - cpuStart;
        load.StopSending();
        // Gives events still in flight a second to arrive before Finish takes the result.
        Thread.Sleep(1000);
        return load.Finish(seconds, cpu);
    }

    private static void Print(string label, LoadResult r, LoadResult? reference = null)
    {
        var ratio = reference == null ? "" : string.Create(CultureInfo.InvariantCulture, $", ratio {r.CpuMsPerThousand / reference.CpuMsPerThousand:F2}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-28} {r.DeliveriesPerSecond,9:F0} events/s  p50 {r.P50Ms,5:F2} ms  p99 {r.P99Ms,5:F2} ms  " +
            $"cpu {r.CpuMsPerThousand,5:F2} ms/1000{ratio}  reliable lost {r.ReliableLost}, out of order {r.ReliableOutOfOrder}"));
    }
}
