/*
 * Plays simulated matches over a lossy in-memory network and measures how far each ship's copies
 * stray from it, comparing the legacy receive path with the current one. Run goes through four
 * scenarios, prints a row for each result and collects missed targets with Check; only the current
 * path is held to them, and any miss makes the exit code 1. Flights, Combat and Practice set up a
 * SyncMatch and leave the loop to Measure, while Outage has a loop of its own because it cuts a
 * link midway. In both loops the pilots set their input, the match steps one frame and the
 * SyncProbe samples, and Summarise turns the probe's raw lists into a Result.
 */
using System.Diagnostics;
using System.Globalization;
using Tornvale.Battle;
using Tornvale.Core;

namespace Tornvale.Bench.NetSync;

/// <summary>
/// How closely every client's copies of the other ships follow them, on an in-memory network with the given
/// owner-to-observer latency and loss: scripted flights with 2 and 5 clients over the grid of conditions, the old
/// receive path and the new side by side; a 5-client deathmatch flown by the bot brain; bots in practice; a 1 s
/// outage of an owner's link.
/// </summary>
public static class NetSyncBench
{
    /// <summary>
    /// Seconds of match time flown before sampling starts, on top of the requested length.
    /// </summary>
    private const double WARMUP = 3;

    private static readonly CultureInfo s_Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// MaxJump is a ratio to top travel, not a distance, and HealthShare runs from 0 to 1. Error
    /// and BotError are in world units.
    /// </summary>
    private sealed record Result(string Name, Stats Error, Stats BotError, float MaxJump, int Jumps, double HealthShare,
        Stats FireMs, double UpBps, double DownBps, int LatencyMs)
    {
        public long HealthAhead { get; init; }

        public long HealthBehind { get; init; }
    }

    public static int Run(string[] args)
    {
        // The length is read only as the first argument: "10 --quick" runs 10 s, while "--quick"
        // alone, or placed first, gives 30 s.
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, s_Inv, out double s) && s > 0 ? s : 30;
        bool quick = args.Contains("--quick");
        var watch = Stopwatch.StartNew();
        Console.WriteLine($"netsync bench: {seconds:0} s of game time per run at 60 frames a second, after {WARMUP:0} s to settle");
        Console.WriteLine("error = distance in world units between a ship and each other client's copy of it, every frame");
        Console.WriteLine();

        var failures = new List<string>();
        // The full grid has 2 x 4 x 3 = 24 conditions, each flown on both paths. Quick keeps only
        // 100 ms with 2% loss, so the 200 ms target is not tested there.
        int[] latencies = quick ? [100] : [0, 50, 100, 200];
        double[] losses = quick ? [2] : [0, 2, 5];
        Console.WriteLine("scripted flights (straight, circles, sharp turns, stops)");
        Console.WriteLine("clients latency loss |   old mean    p95    max |   new mean    p95    max | jump x top | fire p95 ms");
        foreach (int clients in new[] { 2, 5 })
        {
            foreach (int latency in latencies)
            {
                foreach (double loss in losses)
                {
                    // The seed in Flights does not depend on the path, so old and new are flown
                    // with the same one.
                    var old = Flights(clients, latency, loss, legacy: true, seconds);
                    var now = Flights(clients, latency, loss, legacy: false, seconds);
                    // Error is shown for both paths, but the jump and fire columns are those of
                    // the new path.
                    Console.WriteLine(string.Create(s_Inv,
                        $"{clients,7} {latency,5} ms {loss,3}% | {old.Error.Mean,10:0.000} {old.Error.P95,6:0.000} {old.Error.Max,6:0.000} | {now.Error.Mean,10:0.000} {now.Error.P95,6:0.000} {now.Error.Max,6:0.000} | {now.MaxJump,10:0.00} | {now.FireMs.P95,6:0}"));
                    // Error distances have targets at 2% loss only, for 100 ms here and 200 ms
                    // below; the jump and fire limits apply in every condition.
                    if (latency == 100 && loss == 2)
                    {
                        Check(failures, $"flights {clients} clients 100 ms 2%: p95 {now.Error.P95:0.000} <= 0.2", now.Error.P95 <= 0.2);
                        Check(failures, $"flights {clients} clients 100 ms 2%: max {now.Error.Max:0.000} <= 0.5", now.Error.Max <= 0.5);
                    }
                    if (latency == 200 && loss == 2) Check(failures, $"flights {clients} clients 200 ms 2%: p95 {now.Error.P95:0.000} <= 0.4", now.Error.P95 <= 0.4);
                    Check(failures, $"flights {clients} clients {latency} ms {loss}%: largest jump {now.MaxJump:0.00} x top travel <= 1.5", now.MaxJump <= 1.5f);
                    // With no shots seen the statistics are all zero and would pass unearned, so
                    // the target is left out. The limit is the latency plus 50 ms, such as 150 ms
                    // at 100 ms.
                    if (now.FireMs.Count > 0)
                        Check(failures, $"flights {clients} clients {latency} ms {loss}%: fire seen p95 {now.FireMs.P95:0} ms <= {latency + 50}", now.FireMs.P95 <= latency + 50);
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine("5-client deathmatch flown by the bot brain, 100 ms, 2%");
        Console.WriteLine("path |  mean    p95    max | jump x top | health ok | fire p95 ms | up B/s down B/s");
        foreach (bool legacy in new[] { true, false })
        {
            var r = Combat(legacy, seconds);
            Console.WriteLine(string.Create(s_Inv,
                $"{(legacy ? "old" : "new"),4} | {r.Error.Mean,5:0.000} {r.Error.P95,6:0.000} {r.Error.Max,6:0.000} | {r.MaxJump,10:0.00} | {r.HealthShare,8:P1} | {r.FireMs.P95,11:0} | {r.UpBps,6:0} {r.DownBps,8:0}"));
            Console.WriteLine($"      health mismatches: {r.HealthAhead} below the master's, {r.HealthBehind} above");
            // The old path is printed for comparison and has no targets.
            if (legacy) continue;
            Check(failures, $"combat p95 {r.Error.P95:0.000} <= 0.3", r.Error.P95 <= 0.3);
            Check(failures, $"combat largest jump {r.MaxJump:0.00} x top travel <= 1.5", r.MaxJump <= 1.5f);
            Check(failures, $"combat health equal to the master's of the last 150 ms in {r.HealthShare:P2} >= 99%", r.HealthShare >= 0.99);
            Check(failures, $"combat fire seen p95 {r.FireMs.P95:0} ms <= 150", r.FireMs.P95 <= 150);
            Check(failures, $"combat up {r.UpBps:0} B/s <= 3000 per client", r.UpBps <= 3000);
            Check(failures, $"combat down {r.DownBps:0} B/s <= 12000 per client", r.DownBps <= 12000);
        }

        Console.WriteLine();
        Console.WriteLine("practice, 2 humans and the master's bots, 100 ms, 2%: the bots' copies on the other client");
        Console.WriteLine("path  bot reports |  mean    p95    max | jump x top | master up B/s");
        foreach (bool legacy in new[] { true, false })
        {
            // The old path runs with one report interval, the new one with both, to show what more
            // frequent bot reports bring.
            foreach (int interval in legacy ? new[] { 300 } : new[] { 300, 50 })
            {
                var r = Practice(legacy, interval, seconds);
                Console.WriteLine(string.Create(s_Inv,
                    $"{(legacy ? "old" : "new"),4} {interval,9} ms | {r.BotError.Mean,5:0.000} {r.BotError.P95,6:0.000} {r.BotError.Max,6:0.000} | {r.MaxJump,10:0.00} | {r.UpBps,13:0}"));
                // Only the interval the game itself uses is held to the targets. If that constant
                // becomes something other than 300 or 50, no row is checked until the list above
                // includes it.
                if (!legacy && interval == BaseBattle.BOT_CONTROLS_INTERVAL_MS)
                {
                    Check(failures, $"practice bots p95 {r.BotError.P95:0.000} <= 0.3", r.BotError.P95 <= 0.3);
                    Check(failures, $"practice bots largest jump {r.MaxJump:0.00} x top travel <= 1.5", r.MaxJump <= 1.5f);
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine("1 s outage of one owner's link during sharp turns, 100 ms, 2%");
        foreach (bool legacy in new[] { true, false })
        {
            var r = Outage(legacy);
            Console.WriteLine(string.Create(s_Inv,
                $"{(legacy ? "old" : "new"),4}: error max {r.Error.Max:0.000}, largest jump {r.MaxJump:0.00} x top travel, {r.Jumps} frames over 1.5x"));
            if (!legacy) Check(failures, $"outage largest jump {r.MaxJump:0.00} x top travel <= 1.5 (no snap)", r.MaxJump <= 1.5f);
        }

        Console.WriteLine();
        Console.WriteLine($"{watch.Elapsed.TotalSeconds:0} s wall time");
        if (failures.Count == 0)
        {
            Console.WriteLine("every target held");
            return 0;
        }
        Console.WriteLine("missed:");
        foreach (var f in failures) Console.WriteLine("  " + f);
        return 1;
    }

    /// <summary>
    /// Records a missed target and lets the bench go on, so one run lists all misses. The text
    /// states the target, as it is printed under "missed:".
    /// </summary>
    private static void Check(List<string> failures, string what, bool ok)
    {
        if (!ok) failures.Add(what);
    }

    private static Result Flights(int clients, int latency, double loss, bool legacy, double seconds)
    {
        // The seed changes with client count and latency but not with loss: 2 clients at 100 ms
        // get 11 + 14 + 100 = 125 for each loss rate.
        using var match = new SyncMatch(latency, loss, seed: 11 + clients * 7 + latency, legacy, clients);
        match.Start(MainController.BattleType.DEATHMATCH, pickups: false);
        return Measure(match, seconds, "flights", (c, i, t) => Pilots.Scripted(c, i, t));
    }

    private static Result Combat(bool legacy, double seconds)
    {
        using var match = new SyncMatch(100, 2, seed: 5, legacy, 5);
        match.Start(MainController.BattleType.DEATHMATCH);
        return Measure(match, seconds, "combat", (c, _, _) => Pilots.Brain(c));
    }

    private static Result Practice(bool legacy, int botIntervalMs, double seconds)
    {
        using var match = new SyncMatch(100, 2, seed: 9, legacy, 2);
        foreach (var c in match.Clients)
        {
            // Set on each battle type of each client before Start, so the match begins with the
            // chosen interval.
            foreach (var mode in c.Main.BattleTypes) mode.BotControlsIntervalMs = botIntervalMs;
        }
        match.Start(MainController.BattleType.PRACTICE);
        // The relay's counters keep running, so the values before the measurement are subtracted
        // afterwards. The span includes the warm-up, and so does the time it is divided by.
        long eventsIn = match.RelayStats.EventsIn, dropped = match.RelayStats.Dropped;
        double start = match.Seconds;
        var result = Measure(match, seconds, "practice", (c, _, _) => Pilots.Brain(c));
        Console.WriteLine(string.Create(s_Inv,
            $"      relay: {(match.RelayStats.EventsIn - eventsIn) / (match.Seconds - start):0} events/s in, {match.RelayStats.Dropped - dropped} dropped"));
        return result;
    }

    /// <summary>
    /// Flies two clients for 30 s of match time, whatever length was asked for, and cuts the second
    /// one's link for about 1 s. Sampling starts at once, without a warm-up.
    /// </summary>
    private static Result Outage(bool legacy)
    {
        using var match = new SyncMatch(100, 2, seed: 3, legacy, 2);
        // No pickups: a blade picked up in the dark would decide it.
        match.Start(MainController.BattleType.DEATHMATCH, pickups: false);
        var owner = match.Clients[1];
        var probe = new SyncProbe(match);
        double t0 = match.Seconds;
        // The loop's sharp turns run from 8 s to 10 s of its 16 s, shifted by 3.7 s for the second pilot.
        double cutAt = t0 + 16 - 3.7 + 8.2 - (t0 + 3.7) % 16;
        // The remainder above lies between 0 and 16, which puts the cut 4.5 s to 20.5 s after t0.
        // Even the latest outage ends by about 21.5 s, leaving some 8 s to watch the recovery. The
        // two flags make the cut and the healing happen once each.
        bool cut = false, healed = false;
        probe.Begin();
        while (match.Seconds < t0 + 30)
        {
            for (int i = 0; i < match.Clients.Count; i++) Pilots.Scripted(match.Clients[i], i, match.Seconds);
            if (!cut && match.Seconds >= cutAt)
            {
                match.Network.Cut(owner.Main.NetworkGame);
                cut = true;
            }
            if (cut && !healed && match.Seconds >= cutAt + 1)
            {
                match.Network.Heal(owner.Main.NetworkGame);
                healed = true;
            }
            match.Step();
            probe.Sample();
        }
        probe.End();
        return Summarise("outage", probe, match.LatencyMs);
    }

    /// <summary>
    /// Flies each client every frame and samples only after the warm-up. Time is the match's own,
    /// so a slow machine changes the wall time but not the number of seconds measured.
    /// </summary>
    private static Result Measure(SyncMatch match, double seconds, string name, Action<SyncClient, int, double> fly)
    {
        var probe = new SyncProbe(match);
        double warmEnd = match.Seconds + WARMUP, end = warmEnd + seconds;
        bool begun = false;
        while (match.Seconds < end)
        {
            for (int i = 0; i < match.Clients.Count; i++) fly(match.Clients[i], i, match.Seconds);
            match.Step();
            if (match.Seconds < warmEnd) continue;
            // Begin comes right before the first sample. As seconds is above zero, the loop runs
            // past warmEnd, so Begin has been called by the time End is.
            if (!begun)
            {
                probe.Begin();
                begun = true;
            }
            probe.Sample();
        }
        probe.End();
        return Summarise(name, probe, match.LatencyMs);
    }

    /// <summary>
    /// A run without health samples gets a share of 1, which avoids 0 / 0 and reads as no mismatch.
    /// </summary>
    private static Result Summarise(string name, SyncProbe probe, int latency) =>
        new(name, Stats.Of(probe.Errors), Stats.Of(probe.BotErrors), probe.MaxJumpRatio, probe.Jumps,
            probe.HealthSamples == 0 ? 1 : probe.HealthMatches / (double)probe.HealthSamples, Stats.Of(probe.FireDelaysMs),
            probe.UpBytesPerSecond, probe.DownBytesPerSecond, latency)
        {
            HealthAhead = probe.HealthAhead,
            HealthBehind = probe.HealthBehind,
        };

    /// <summary>
    /// All zeros when there were no samples, so Count is what tells "none" from a perfect result.
    /// </summary>
    private readonly record struct Stats(float Mean, float P95, float Max, int Count)
    {
        public static Stats Of(List<float> values)
        {
            if (values.Count == 0) return new Stats(0, 0, 0, 0);
            // Sorts a copy, leaving the probe's list in the order it was sampled.
            var sorted = values.ToArray();
            Array.Sort(sorted);
            // P95 is the value at rank ceil(0.95 n), without interpolation: 30 values give rank
            // 29, index 28, while 10 values give rank 10, which is the maximum.
            return new Stats(sorted.Average(), sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.95) - 1)], sorted[^1], sorted.Length);
        }
    }
}
