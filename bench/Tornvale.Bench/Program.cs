/*
 * Picks a benchmark by the first argument, ignoring case, and hands it the remaining arguments;
 * what the benchmark returns becomes the exit code of the process.
 */
using Tornvale.Bench.Relay;
using Tornvale.Bench.Services;

namespace Tornvale.Bench;

internal static class Program
{
    // Each benchmark registers one case here; its name is the first argument.
    private static readonly Dictionary<string, Func<string[], int>> s_Cases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["engine"] = EngineBench.Run,
        ["combat"] = CombatBench.Run,
        ["relay"] = RelayBench.Run,
        ["shards"] = ShardBench.Run,
        ["nodes"] = NodesBench.Run,
        ["relay-abuse"] = AbuseBench.Run,
        ["relay-targets"] = RelayTargets.Run,
        ["services"] = ServicesBench.Run,
        ["netsync"] = NetSync.NetSyncBench.Run,
        ["frames"] = FramesBench.Run,
    };

    private static int Main(string[] args)
    {
        // No argument prints the usage and exits with 0; an unknown name prints the same but exits
        // with 2, so a script notices a misspelt case.
        if (args.Length == 0 || !s_Cases.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("Usage: Tornvale.Bench <case> [options]   cases: " + string.Join(", ", s_Cases.Keys));
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }
}
