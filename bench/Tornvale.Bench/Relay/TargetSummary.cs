namespace Tornvale.Bench.Relay;

/// <summary>The relay benches' verdicts of one process, for printing them side by side at the end.</summary>
internal static class TargetSummary
{
    private static readonly List<(string Target, string Measured, bool Pass)> s_Lines = new();

    public static void Add(string target, string measured, bool pass) => s_Lines.Add((target, measured, pass));

    public static bool AllPass => s_Lines.All(l => l.Pass);

    public static void Print()
    {
        Console.WriteLine();
        Console.WriteLine("relay targets");
        var width = s_Lines.Max(l => l.Target.Length);
        foreach (var (target, measured, pass) in s_Lines)
            Console.WriteLine($"  {target.PadRight(width)}  {(pass ? "ok    " : "MISSED")}  {measured}");
    }
}

/// <summary>Every relay target in one run: the shard sweep, the three nodes on one Redis, the abuse scenarios.</summary>
public static class RelayTargets
{
    public static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("Usage: Tornvale.Bench relay-targets [--quick]   runs shards, nodes and relay-abuse, then prints their targets side by side");
            return 0;
        }
        var codes = new[]
        {
            ShardBench.Run(args),
            NodesBench.Run([]),
            AbuseBench.Run(args),
        };
        TargetSummary.Print();
        return codes.All(c => c == 0) && TargetSummary.AllPass ? 0 : 1;
    }
}
