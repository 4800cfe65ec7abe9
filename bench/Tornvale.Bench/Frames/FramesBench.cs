/*
 * Builds the desktop client at two revisions, plays them in turn and compares their frame times by
 * reading the log lines they print. Run checks the options, restarts itself under xvfb-run if
 * there is no display, and has Build produce one DLL per revision in a temporary directory.
 * RunClient then starts a client, collects its summaries on the output reader's thread and stops
 * it, while EmptyWindowFps measures the machine between rounds. Results are kept by build index,
 * base at 0 and head at 1, and reduced with Median at each level. The exit code tells whether the
 * bench could be carried out, not whether head is slower.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Tornvale.Bench;

/// <summary>
/// Main-thread frame time of the desktop client in a 10-ship practice flown by the autopilot, for two
/// commits in one sitting: each is built from a clean export, the runs alternate, and the figure per
/// run is the median of the client's own 10 s summaries ("Frame time: p50 …") taken wholly in battle.
/// Frames per second are given as a share of an empty raylib window's, measured between the runs.
/// Runs under xvfb-run when no display is set.
/// </summary>
public static partial class FramesBench
{
    /// <summary>
    /// Set to 1 in the environment of the restarted process, so that a child which still finds no
    /// display gives up instead of starting itself again.
    /// </summary>
    private const string XVFB_MARK = "TORNVALE_BENCH_XVFB";

    /// <summary>
    /// Must match the text the client logs: if that wording changes, no window is collected and
    /// each run counts as failed. The numbers are expected with a decimal point.
    /// </summary>
    [GeneratedRegex(@"Frame time: p50 (?<p50>[\d.]+) ms, p99 (?<p99>[\d.]+) ms, (?<frames>\d+) frames in (?<secs>[\d.]+) s")]
    private static partial Regex SummaryLine();

    [GeneratedRegex(@"MainController: State -> (?<state>\w+)")]
    private static partial Regex StateLine();

    /// <summary>
    /// Base and Head are git revisions, or "." for the working tree. Seconds caps the wall time of
    /// one client run, start-up included.
    /// </summary>
    private sealed record Options(string Base, string Head, int Runs, int Seconds, string Mode);

    /// <summary>
    /// Medians over the counted windows of one client run; Windows is how many there were, at least
    /// 1.
    /// </summary>
    private sealed record RunResult(double P50, double P99, double Fps, int Windows);

    /// <summary>
    /// Returns 2 for bad options, 1 when a display, checkout, build or result is missing, and 0
    /// once the comparison is printed, whatever the ratio.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!TryParse(args, out var options, out string? error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Usage: Tornvale.Bench frames [--base REF] [--head REF|.] [--runs N] [--seconds S] [--mode practice|deathmatch|duel]");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            if (Environment.GetEnvironmentVariable(XVFB_MARK) == "1")
            {
                Console.Error.WriteLine("frames bench: no display even under xvfb-run");
                return 1;
            }
            return UnderXvfb(args);
        }

        string? repo = RepoRoot();
        if (repo == null)
        {
            Console.Error.WriteLine("frames bench: run it inside the game's git checkout");
            return 1;
        }
        // The process ID keeps benches that run at the same time out of each other's directories.
        string work = Path.Combine(Path.GetTempPath(), "tornvale-frames-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            var builds = new List<(string Label, string Dll)>();
            // The order matters: the final ratio takes index 0 as base and index 1 as head.
            foreach (var (label, rev) in new[] { ("base", options.Base), ("head", options.Head) })
            {
                string? dll = Build(repo, rev, work, out string described);
                // Returning from here still passes through the finally block, which removes the
                // exports made so far.
                if (dll == null) return 1;
                builds.Add((label + " " + described, dll));
            }

            Console.WriteLine($"frames bench: {options.Mode}, autopilot, {options.Runs} runs of up to {options.Seconds} s each, alternating; 1280x720");
            var results = builds.Select(_ => new List<RunResult>()).ToList();
            var empty = new List<double>();
            for (int run = 0; run < options.Runs; run++)
            {
                // Taken before each round and once after the last, so 3 runs give 4 samples spread
                // over the sitting and slow drift of the machine shows in their median.
                empty.Add(EmptyWindowFps(5.0));
                for (int b = 0; b < builds.Count; b++)
                {
                    // A battle can end early (the relay dropping a starved client): such a run is tried again.
                    RunResult? result = null;
                    for (int attempt = 0; attempt < 3 && result == null; attempt++)
                    {
                        // Both builds get the same seed in a given round (11, 12, 13 and so on),
                        // and each attempt has a profile directory of its own, so nothing saved by
                        // an earlier client carries over.
                        result = RunClient(builds[b].Dll, options, Path.Combine(work, $"profile-{b}-{run}-{attempt}"), seed: 11 + run);
                        if (result == null) Console.WriteLine($"  {builds[b].Label} run {run + 1}: no whole window in battle, trying again");
                    }
                    // After three failed attempts the round is left out for this build only, so
                    // the two builds can end with different run counts.
                    if (result == null) continue;
                    results[b].Add(result);
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0} run {1}: p50 {2:0.000} ms, p99 {3:0.000} ms, {4:0.0} fps ({5} windows)",
                        builds[b].Label, run + 1, result.P50, result.P99, result.Fps, result.Windows));
                }
            }
            empty.Add(EmptyWindowFps(5.0));

            double emptyFps = Median(empty);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "empty window: {0:0.0} fps (median of {1})", emptyFps, empty.Count));
            var p50s = new double[builds.Count];
            for (int b = 0; b < builds.Count; b++)
            {
                // A build without a single result has no median to compare, so the bench fails
                // rather than print a ratio of NaN.
                if (results[b].Count == 0) return 1;
                p50s[b] = Median(results[b].Select(r => r.P50));
                double fps = Median(results[b].Select(r => r.Fps));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "{0}: p50 {1:0.000} ms, p99 {2:0.000} ms (medians of {3} runs); {4:0.0} fps = {5:0.0}% of the empty window",
                    builds[b].Label, p50s[b], Median(results[b].Select(r => r.P99)), results[b].Count, fps, 100.0 * fps / emptyFps));
            }
            // Above 1 means head takes longer per frame: 2.0 ms against 1.6 ms prints 1.25.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "head / base p50: {0:0.00}", p50s[1] / p50s[0]));
            return 0;
        }
        finally
        {
            // A directory that cannot be removed because of an I/O error is left behind, so
            // clean-up of that kind does not hide the bench's own result.
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Reads the options left to right and stops at the first error. The options object is filled
    /// in even on failure, because an out parameter must be assigned; callers use it only when true
    /// is returned.
    /// </summary>
    private static bool TryParse(string[] args, out Options options, out string? error)
    {
        string baseRev = "HEAD~1", head = "HEAD", mode = "practice";
        int runs = 3, seconds = 45;
        error = null;
        for (int i = 0; i < args.Length && error == null; i++)
        {
            // Takes the next argument and moves i past it, so the loop does not read a value as an
            // option. At the end of the list it gives null, which becomes an empty text or a
            // failed number and is reported as an error.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--base": baseRev = Value() ?? ""; break;
                case "--head": head = Value() ?? ""; break;
                case "--mode": mode = Value() ?? ""; break;
                case "--runs":
                    if (!int.TryParse(Value(), out runs) || runs < 1) error = "--runs needs a whole number of at least 1";
                    break;
                case "--seconds":
                    // With 10 s summaries and the first one in battle thrown away, a counted
                    // window may end as late as 20 s after the battle starts, and the client's
                    // start-up comes on top.
                    if (!int.TryParse(Value(), out seconds) || seconds < 25) error = "--seconds needs a whole number of at least 25";
                    break;
                default: error = $"unknown option '{args[i]}'"; break;
            }
        }
        if (error == null && (baseRev.Length == 0 || head.Length == 0)) error = "--base and --head need a commit";
        if (error == null && mode is not ("practice" or "deathmatch" or "duel")) error = "--mode needs one of: practice, deathmatch, duel";
        options = new Options(baseRev, head, runs, seconds, mode);
        return error == null;
    }

    /// <summary>The same bench again inside a virtual X server.</summary>
    private static int UnderXvfb(string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        // When started through the dotnet host, the process path is dotnet itself and the assembly
        // must be passed as its first argument; a native executable can be started as it is.
        string self = Environment.ProcessPath ?? "dotnet";
        string[] command = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [self, typeof(FramesBench).Assembly.Location] : [self];
        // -a lets xvfb-run pick a free display number, and the screen has the size of the test
        // window. The word "frames" is put back because args holds only what follows it.
        foreach (string a in (string[])["-a", "-s", "-screen 0 1280x720x24", .. command, "frames", .. args]) psi.ArgumentList.Add(a);
        psi.Environment[XVFB_MARK] = "1";
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the program cannot be started, for instance
            // because xvfb-run is not installed.
            Console.Error.WriteLine("frames bench: needs a display or xvfb-run (apt-get install -y xvfb)");
            return 1;
        }
    }

    private static string? RepoRoot()
    {
        var (code, output) = Capture("git", Environment.CurrentDirectory, "rev-parse", "--show-toplevel");
        return code == 0 ? output.Trim() : null;
    }

    /// <summary>Builds the client of a commit (or "." for the working tree) in Release; returns its DLL.</summary>
    private static string? Build(string repo, string rev, string work, out string described)
    {
        string source;
        // The working tree is built in place, so uncommitted changes are included and the build
        // output lands in the checkout.
        if (rev == ".")
        {
            source = repo;
            described = "working tree";
        }
        else
        {
            // The ^{commit} suffix follows a tag to its commit and refuses names of other objects;
            // --verify demands exactly one result, so the output is a single hash.
            var (code, sha) = Capture("git", repo, "rev-parse", "--verify", rev + "^{commit}");
            if (code != 0)
            {
                Console.Error.WriteLine($"frames bench: no commit '{rev}'");
                described = rev;
                return null;
            }
            sha = sha.Trim();
            described = rev + " (" + sha[..8] + ")";
            // Named after the commit, so two names for the same commit share one directory and the
            // second export writes the same files again.
            source = Path.Combine(work, sha[..12]);
            Directory.CreateDirectory(source);
            // An export, so that neither the checkout nor its worktrees are touched.
            var archive = Run("sh", repo, "-c", $"git archive {sha} | tar -x -C '{source}'");
            if (archive != 0)
            {
                Console.Error.WriteLine($"frames bench: could not export {rev}");
                return null;
            }
        }
        Console.WriteLine($"building {described} ...");
        var (built, log) = Capture("dotnet", source, "build", "src/Tornvale.Desktop", "-c", "Release", "-nologo", "-v", "q");
        if (built != 0)
        {
            Console.Error.WriteLine(log);
            Console.Error.WriteLine($"frames bench: {described} does not build");
            return null;
        }
        // The search goes through all subdirectories because the output path below Release depends
        // on the target framework.
        string? dll = Directory.EnumerateFiles(Path.Combine(source, "src", "Tornvale.Desktop", "bin", "Release"), "Tornvale.Desktop.dll", SearchOption.AllDirectories).FirstOrDefault();
        if (dll == null) Console.Error.WriteLine($"frames bench: no client built for {described}");
        return dll;
    }

    /// <summary>One client run; stops it once it has left the battle or the time is up.</summary>
    private static RunResult? RunClient(string dll, Options options, string profile, int seed)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in (string[])[dll, "--dev", "--mute", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--profile", profile,
            "--quickstart", options.Mode, "--autopilot"])
        {
            psi.ArgumentList.Add(a);
        }
        // This list and the flags below are written by the output reader's thread and read by this
        // one, so both sides take the gate lock.
        var taken = new List<(double P50, double P99, double Fps)>();
        // active: the last state seen was the battle. fresh: the next summary is the first since
        // it began. left: a battle was entered and then ended, which stops the run.
        bool active = false, fresh = false, left = false;
        var gate = new object();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the client's output.
            if (e.Data == null) return;
            lock (gate)
            {
                var state = StateLine().Match(e.Data);
                if (state.Success)
                {
                    bool nowActive = state.Groups["state"].Value == "BATTLE_ACTIVE";
                    if (active && !nowActive) left = true;
                    active = nowActive;
                    // Entering the battle arms the skip. With a summary every 10 s and a battle
                    // from second 7, the one at 10 s is dropped and the one at 20 s is the first
                    // to count.
                    fresh = nowActive;
                    return;
                }
                var m = SummaryLine().Match(e.Data);
                if (!m.Success || !active) return;
                // The first window after the battle starts holds frames from before it.
                if (fresh)
                {
                    fresh = false;
                    return;
                }
                double secs = double.Parse(m.Groups["secs"].Value, CultureInfo.InvariantCulture);
                // Frames per second come from the window's own count and length: 1200 frames in
                // 10.0 s give 120. The lower bound on secs avoids a division by zero.
                taken.Add((double.Parse(m.Groups["p50"].Value, CultureInfo.InvariantCulture),
                    double.Parse(m.Groups["p99"].Value, CultureInfo.InvariantCulture),
                    int.Parse(m.Groups["frames"].Value, CultureInfo.InvariantCulture) / Math.Max(1e-9, secs)));
            }
        };
        // The lines are thrown away, but they must be read: a full error pipe would block the
        // client.
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        // Polls five times a second for the client's exit, the end of the battle or the time
        // limit, which counts from the launch and not from the battle.
        while (!p.HasExited && watch.Elapsed.TotalSeconds < options.Seconds)
        {
            lock (gate)
            {
                if (left) break;
            }
            Thread.Sleep(200);
        }
        Stop(p);
        lock (gate)
        {
            // Null tells Run that no whole window was seen in battle, and it tries again.
            if (taken.Count == 0) return null;
            return new RunResult(Median(taken.Select(t => t.P50)), Median(taken.Select(t => t.P99)), Median(taken.Select(t => t.Fps)), taken.Count);
        }
    }

    /// <summary>Asks the client to quit as Ctrl+C would, so it closes its local relay; kills it if it does not.</summary>
    private static void Stop(Process p)
    {
        if (p.HasExited) return;
        // Process.Kill would end the client at once, so the kill command sends SIGTERM, which the
        // client can handle; it then has 15 s before its whole process tree is killed.
        Run("kill", Environment.CurrentDirectory, "-TERM", p.Id.ToString(CultureInfo.InvariantCulture));
        if (!p.WaitForExit(15_000)) p.Kill(entireProcessTree: true);
        // The wait without a time limit also lets the redirected output be handled to its end, so
        // the last lines are in before the results are read.
        p.WaitForExit();
    }

    /// <summary>Frames per second of a window that only clears itself, opened as the client opens its own.</summary>
    private static double EmptyWindowFps(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // These flags take effect when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "empty");
        var watch = Stopwatch.StartNew();
        long frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(8, 10, 20, 255));
            Raylib.EndDrawing();
            frames++;
        }
        // Divides by the time really elapsed, since the last frame runs somewhat past the
        // requested length.
        double fps = frames / watch.Elapsed.TotalSeconds;
        Raylib.CloseWindow();
        return fps;
    }

    /// <summary>
    /// The middle value, or the mean of the two middle ones for an even count: 1, 2, 4, 9 gives 3.
    /// An empty sequence gives NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
    }

    /// <summary>
    /// Runs a command for its exit code alone; the output is read and dropped.
    /// </summary>
    private static int Run(string file, string cwd, params string[] args) => Capture(file, cwd, args).Code;

    /// <summary>
    /// Runs a command to its end and returns its exit code with standard output followed by
    /// standard error. A program that cannot be started raises an exception instead of giving a
    /// code.
    /// </summary>
    private static (int Code, string Output) Capture(string file, string cwd, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = cwd,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Error output is read in the background while standard output is read here; reading them
        // one after the other could deadlock once the unread pipe is full.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }
}
