/*
 * Measures the game services in two parts for each database provider. MeasureHttp starts a real
 * host in this process and lets Phase drive a reference endpoint, score submissions and
 * leaderboard reads one after another, so that their rates can be compared. MeasureRank skips
 * HTTP, fills a store and times single rank reads, checking one rank against a plain count. Each
 * part gets its own BenchDatabase, and both report through Latencies and return whether their
 * target held.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tornvale.Services;
using Tornvale.Services.Storage;

namespace Tornvale.Bench.Services;

/// <summary>
/// The game services under load. Through the real HTTP stack (Kestrel on loopback, HttpClient): score
/// submissions and top-100 reads from 64 concurrent signed-in clients, beside a reference endpoint that
/// answers a constant JSON on the same host. Then a player's rank read straight from a store holding a
/// million accounts, with the database's query plan. SQLite always; PostgreSQL when a server is named.
/// </summary>
public static class ServicesBench
{
    private const double HTTP_P99_TARGET_MS = 50;
    private const double RANK_P99_TARGET_MS = 10;
    private const string TOTAL_BOARD = "leaderboard_total";

    private const string USAGE = """
        Usage: Tornvale.Bench services [--quick] [--clients N] [--seconds S] [--accounts N] [--postgres CONNECTION]
          --quick        short windows and 100,000 accounts for the rank
          --clients N    concurrent HTTP clients (default 64)
          --seconds S    length of each measured window (default 5)
          --accounts N   accounts in the rank table (default 1,000,000)
          --postgres C   also measure PostgreSQL (default: $TORNVALE_BENCH_POSTGRES, else $TORNVALE_TEST_POSTGRES)
        """;

    public static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine(USAGE);
            return 0;
        }
        bool quick = args.Contains("--quick");
        int clients = Option(args, "--clients", 64);
        double seconds = Option(args, "--seconds", quick ? 2 : 5);
        int accounts = Option(args, "--accounts", quick ? 100_000 : 1_000_000);
        string? postgres = OptionText(args, "--postgres")
            ?? Environment.GetEnvironmentVariable("TORNVALE_BENCH_POSTGRES") ?? Environment.GetEnvironmentVariable("TORNVALE_TEST_POSTGRES");
        return RunAsync(clients, seconds, accounts, postgres).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int clients, double seconds, int accounts, string? postgres)
    {
        Console.WriteLine($"services bench: {clients} concurrent clients, {seconds:F1} s windows, rank over {accounts:N0} accounts; " +
                          $"{Environment.ProcessorCount} cores");
        // SQLite comes first and needs no server. PostgreSQL joins only after a test connection,
        // so a server that is down does not end the bench.
        var providers = new List<DatabaseProvider> { DatabaseProvider.Sqlite };
        if (postgres != null && await Reachable(postgres)) providers.Add(DatabaseProvider.Postgres);
        else Console.WriteLine(postgres == null ? "PostgreSQL: not measured (no connection string given)" : "PostgreSQL: not measured (server not reachable)");

        // The &= operator still evaluates its right side when held is false, so a missed target
        // does not skip the later measurements.
        bool held = true;
        foreach (var provider in providers)
        {
            Console.WriteLine();
            Console.WriteLine($"== {provider} ==");
            await using (var database = await BenchDatabase.CreateAsync(provider, postgres))
                held &= await MeasureHttp(database.Options, clients, seconds);
            // A fresh database is needed here: accounts left by the HTTP part would raise the
            // ranks above what MeasureRank counts from its own totals.
            await using (var database = await BenchDatabase.CreateAsync(provider, postgres))
                held &= await MeasureRank(database.Options, accounts);
        }
        Console.WriteLine();
        Console.WriteLine(held ? "all targets held" : "a target was missed");
        // A missed target shows in the text only; the exit code is 0 either way.
        return 0;
    }

    private static async Task<bool> MeasureHttp(DatabaseOptions database, int clients, double seconds)
    {
        var options = new GameServicesOptions
        {
            Database = database,
            // The bench measures the cost of serving, not the rate bounds: every submission is accepted.
            PointsPerMinute = 1e12,
            SubmitsPerMinute = 1e9,
            SubmitBurst = 1_000_000,
        };
        await using var app = await StartHost(options);
        // The cast gives access to SeedAccountsAsync and throws if the host registered a different
        // kind of store.
        var store = (SqlGameStore)app.Services.GetRequiredService<IGameStore>();
        // The fixed seed gives the same 20,000 totals, from 0 to 99,999, on each run.
        var random = new Random(11);
        await store.SeedAccountsAsync(Enumerable.Range(0, 20_000).Select(i => ("seed" + i.ToString(CultureInfo.InvariantCulture), (long)random.Next(0, 100_000))));

        // The host listens on port 0, so the real port is known only after StartHost has started
        // it. The trailing slash lets relative paths such as "reference" resolve under the
        // address.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
        // Each client has one call under way at a time, so twice as many connections as clients
        // keeps requests from queueing for one.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        var players = new GameServicesClient[clients];
        // Entry i is touched only by client i, whose calls follow one another, so no lock is
        // needed.
        var totals = new long[clients];
        for (int i = 0; i < clients; i++)
        {
            players[i] = new GameServicesClient(http);
            // Signing in happens before the phases, which keeps its cost out of the timings.
            await players[i].SignInAsync(GameServicesClient.NewDeviceSecret(), "Load" + i.ToString(CultureInfo.InvariantCulture));
        }

        var reference = await Phase(clients, seconds, async i =>
        {
            using var response = await http.GetAsync("reference");
            response.EnsureSuccessStatusCode();
        });
        var submit = await Phase(clients, seconds, async i =>
        {
            // Each submission builds on the total of the last answer. If a call fails, the entry
            // keeps its old value and the next call starts from there.
            var answer = await players[i].SubmitScoreAsync(totals[i] + 3, 3);
            totals[i] = answer.Total;
        });
        var top = await Phase(clients, seconds, async i => await players[i].GetLeaderboardAsync(TOTAL_BOARD, 100, false));

        Console.WriteLine($"  reference (constant JSON)  {reference.Describe()}");
        Console.WriteLine($"  submit score               {submit.Describe()}   ({submit.PerSecond / reference.PerSecond:P0} of the reference's rate)");
        Console.WriteLine($"  top 100 read               {top.Describe()}   ({top.PerSecond / reference.PerSecond:P0} of the reference's rate)");
        // Failures must be checked separately because failed calls leave no latency behind. A
        // phase without any success has a p99 of NaN, which fails the comparison and counts as
        // missed.
        bool held = submit.Percentile(99) <= HTTP_P99_TARGET_MS && top.Percentile(99) <= HTTP_P99_TARGET_MS && submit.Failures + top.Failures == 0;
        Console.WriteLine($"  target: p99 <= {HTTP_P99_TARGET_MS} ms for both: {(held ? "held" : "MISSED")}");
        return held;
    }

    private static async Task<bool> MeasureRank(DatabaseOptions database, int accounts)
    {
        await using var store = (SqlGameStore)GameStores.Open(database, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance, TimeProvider.System);
        var random = new Random(5);
        // Totals spread over six orders of magnitude: many small ones with ties, few large ones.
        long[] totals = new long[accounts];
        // The exponent is uniform, so small totals are common: a draw of 0 gives 0, a draw of 0.5
        // gives 1,413, and draws near 1 approach 2,000,000.
        for (int i = 0; i < accounts; i++) totals[i] = (long)Math.Exp(random.NextDouble() * Math.Log(2_000_000)) - 1;
        var seeding = Stopwatch.StartNew();
        await store.SeedAccountsAsync(totals.Select((t, i) => ("acct" + i.ToString(CultureInfo.InvariantCulture), t)));
        Console.WriteLine($"  seeded {accounts:N0} accounts in {seeding.Elapsed.TotalSeconds:F1} s");

        // 3,000 totals are drawn from the accounts themselves, then 0 and the highest total are
        // added to cover both ends of the ranking.
        var probes = Enumerable.Range(0, 3000).Select(_ => totals[random.Next(accounts)]).Append(0).Append(totals.Max()).ToArray();
        // These 200 reads are not timed; they let the connection, caches and compiled code warm up
        // first.
        for (int i = 0; i < 200; i++) await store.RankAsync(Board.Total, probes[i]);
        var ms = new List<double>(probes.Length);
        var total = Stopwatch.StartNew();
        foreach (long score in probes)
        {
            long start = Stopwatch.GetTimestamp();
            long rank = await store.RankAsync(Board.Total, score);
            ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // A rank outside the table ends the bench with an exception, since timing a wrong
            // answer would mean nothing.
            if (rank < 1 || rank > accounts) throw new InvalidOperationException($"rank {rank} of score {score}");
        }
        var rankLatency = new Latencies([ms], total.Elapsed.TotalSeconds, 0);
        long check = totals[17];
        // The rank is one more than the number of strictly higher totals, so ties share it: among
        // 9, 7, 7 and 3, both 7s rank second.
        long expected = 1 + totals.LongCount(t => t > check);
        long got = await store.RankAsync(Board.Total, check);
        Console.WriteLine($"  player's rank ({accounts:N0} accounts) {rankLatency.Describe()}   (checked: rank of {check} is {got}, counted {expected})");
        Console.WriteLine("  query plans:");
        Console.Write(await store.ExplainAsync(totals[accounts / 2]));
        bool held = rankLatency.Percentile(99) <= RANK_P99_TARGET_MS && got == expected;
        Console.WriteLine($"  target: p99 <= {RANK_P99_TARGET_MS} ms: {(held ? "held" : "MISSED")}");
        return held;
    }

    /// <summary>Every client repeats its call as fast as it can; a warm-up second is not counted.</summary>
    private static async Task<Latencies> Phase(int clients, double seconds, Func<int, Task> call)
    {
        // One list per client lets the clients record without a lock; Latencies merges them at the
        // end.
        var parts = Enumerable.Range(0, clients).Select(_ => new List<double>(4096)).ToArray();
        long failures = 0;
        // The warm-up lasts one second, or half the window if that is shorter, and comes on top of
        // the window: 5 seconds run for 6, and 1 second for 1.5.
        var warmEnd = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * Math.Min(1.0, seconds / 2));
        var end = warmEnd + (long)(Stopwatch.Frequency * seconds);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            while (true)
            {
                long start = Stopwatch.GetTimestamp();
                // The start time alone decides: a call begun just before the end is finished and
                // counted, though it completes later.
                if (start >= end) return;
                try
                {
                    await call(i);
                    if (start >= warmEnd) parts[i].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                catch (Exception e) when (e is HttpRequestException or GameServicesException or TaskCanceledException)
                {
                    // Clients share this counter, hence the interlocked step. Failures during the
                    // warm-up count too, while other exception types end the client's loop and
                    // surface from WhenAll.
                    Interlocked.Increment(ref failures);
                }
            }
        })));
        return new Latencies(parts, seconds, failures);
    }

    /// <summary>
    /// Returns a host that is already listening; the caller must dispose it.
    /// </summary>
    private static async Task<WebApplication> StartHost(GameServicesOptions options)
    {
        // The empty arguments keep the bench's own command line out of the host's configuration.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        // Without logging providers, the timings do not include the cost of writing request logs.
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddGameServices(options);
        var app = builder.Build();
        app.MapGameServices();
        // This handler serializes fixed values without touching the store, so it shows what the
        // HTTP stack alone costs.
        app.MapGet("/reference", () => Results.Json(new { total = 120L, today = 30L, day = "2025-03-10" }));
        await app.StartAsync();
        return app;
    }

    private static async Task<bool> Reachable(string connection)
    {
        try
        {
            await using var c = new NpgsqlConnection(connection);
            await c.OpenAsync();
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException)
        {
            // A malformed connection string is treated like a server that does not answer; other
            // exceptions pass through.
            return false;
        }
    }

    /// <summary>
    /// A missing or unreadable value gives the fallback without a message: "--clients --quick"
    /// reads "--quick" as the number and so uses 64.
    /// </summary>
    private static int Option(string[] args, string name, int fallback) =>
        OptionText(args, name) is { } text && int.TryParse(text, CultureInfo.InvariantCulture, out int value) ? value : fallback;

    private static double Option(string[] args, string name, double fallback) =>
        OptionText(args, name) is { } text && double.TryParse(text, CultureInfo.InvariantCulture, out double value) ? value : fallback;

    private static string? OptionText(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        // Only the first occurrence of the name counts, and a name in last place has no value and
        // gives null.
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
