/*
 * Runs a scripted scenario against several relay server processes that share one Redis, and turns
 * what it sees into pass or fail checks and an exit code. Run obtains Redis, starts the nodes and
 * owns the client, node and check lists; Measure fills them, so results gathered before a timeout
 * are still printed and the clients are still stopped. The stages of Measure depend on their
 * order, since the kill and what follows reuse the rooms and seekers made before. The code calls
 * its clients from one thread, through Pump and the waits built on it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tornvale.Relay;

namespace Tornvale.Bench.Relay;

/// <summary>
/// Three server processes of two shards each share one Redis on this machine. Targets: rooms made through
/// the three lobbies spread over the three nodes; a seeker on any lobby meets its room's players; after one
/// node is killed the other two keep serving, its rooms leave the directory within 5 s, and new rooms are
/// placed on the two left.
/// </summary>
public static class NodesBench
{
    private const int NODES = 3;
    private const int ROOMS = 30;
    private const int SEEKERS_PER_ROOM = 2;
    /// <summary>
    /// The pass mark, whereas STEP_TIMEOUT_MS is how long the directory is polled. Rooms gone after
    /// 7 s are thus reported with that time and marked as missed, not as still listed.
    /// </summary>
    private const int DROP_BOUND_MS = 5000;
    private const int STEP_TIMEOUT_MS = 15000;

    private const string USAGE = """
        Usage: Tornvale.Bench nodes
        Needs redis-server on the PATH (a throwaway one is started on a free port), or
          TV_REDIS=HOST:PORT   an existing Redis to use (keys get a fresh prefix and are left to expire)
        """;

    private sealed record Check(string Name, string Value, bool Pass);

    public static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine(USAGE);
            return 0;
        }
        // A null result has two meanings: an existing Redis was given, so there is nothing to
        // dispose, or none could be had. Only configuration tells them apart. A Redis started here
        // is disposed when Run returns, after the finally block has disposed the servers using it.
        using var redis = RedisFor(out var configuration, out var problem);
        if (configuration == null)
        {
            Console.Error.WriteLine("nodes bench: " + problem);
            return 2;
        }
        var prefix = "tvbench-" + Guid.NewGuid().ToString("N")[..12];
        var environment = new Dictionary<string, string>
        {
            [BenchServerProcess.NODE_REDIS] = configuration,
            [BenchServerProcess.NODE_REDIS_PREFIX] = prefix,
        };
        Console.WriteLine($"relay nodes bench: {NODES} server processes of 2 shards, one Redis ({configuration}), {ROOMS} rooms, {SEEKERS_PER_ROOM} seekers each through other lobbies");
        // ToList starts the processes here, once; left lazy, the query would start new ones on
        // each enumeration.
        var nodes = Enumerable.Range(0, NODES).Select(_ => BenchServerProcess.Start("node:2", environment: environment)).ToList();
        var clients = new List<BenchClient>();
        var checks = new List<Check>();
        try
        {
            Measure(nodes, clients, checks);
        }
        catch (TimeoutException e)
        {
            // A timeout in any step becomes a failed check, so the stages already finished are
            // still reported and the exit code is 1. Other exceptions pass through after the
            // cleanup.
            checks.Add(new Check("run", "stopped: " + e.Message, false));
        }
        finally
        {
            // Clients stop while the surviving servers still run. The killed node is still in the
            // list and is disposed with the rest.
            foreach (var client in clients)
                client.Stop();
            foreach (var node in nodes)
                node.Dispose();
        }

        Console.WriteLine();
        foreach (var check in checks)
        {
            Console.WriteLine($"{check.Name,-44} {(check.Pass ? "ok" : "MISSED")}: {check.Value}");
            TargetSummary.Add("3 nodes, 1 Redis: " + check.Name, check.Value, check.Pass);
        }
        return checks.All(c => c.Pass) ? 0 : 1;
    }

    private static void Measure(List<BenchServerProcess> nodes, List<BenchClient> clients, List<Check> checks)
    {
        // Adds the client to the shared list before waiting, because PumpUntil services only
        // listed clients and Run stops only those, even when the wait times out.
        BenchClient Connect(BenchServerProcess node)
        {
            var client = new BenchClient(new RelaySettings { DefaultAddress = "127.0.0.1:" + node.Port, UpdateTimeMs = 5, DisconnectTimeoutMs = 3000 });
            clients.Add(client);
            client.ConnectToRegionMaster("eu");
            PumpUntil(clients, () => client.State == ClientState.ConnectedToMaster, "connect to a lobby");
            return client;
        }
        int NodeOf(BenchClient client) =>
            client.RoomServerAddress is { } address ? nodes.FindIndex(n => n.ShardPorts.Contains(int.Parse(address[(address.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture))) : -1;

        // Rooms made through the three lobbies in turn.
        var hosts = new List<BenchClient>();
        for (var i = 0; i < ROOMS; i++)
        {
            var host = Connect(nodes[i % NODES]);
            // Each room has its own gtype, "B0" to "B29", so a seeker's filter fits just one of
            // them.
            host.CreateRoom(null, new RoomOptions { MaxPlayers = 10, CustomRoomProperties = new PropertyTable { ["gtype"] = "B" + i }, CustomRoomPropertiesForLobby = ["gtype"] });
            PumpUntil(clients, () => host.InRoom, "create a room");
            hosts.Add(host);
        }
        // Counts where the rooms ended up, not which lobby made them. A host with NodeOf -1 is
        // counted for no node.
        var perNode = Enumerable.Range(0, NODES).Select(n => hosts.Count(h => NodeOf(h) == n)).ToArray();
        checks.Add(new Check("rooms spread over the nodes", string.Join(" / ", perNode) + " rooms", perNode.All(c => c > 0)));

        // Seekers on the other lobbies find each room by its mode.
        var joins = new List<double>();
        var met = 0;
        var seekers = new List<(BenchClient Seeker, BenchClient Host)>();
        for (var i = 0; i < ROOMS; i++)
        {
            for (var s = 1; s <= SEEKERS_PER_ROOM; s++)
            {
                // Offsets of 1 and 2 modulo 3 avoid the lobby the host used: room 4 was made
                // through node 1, so its seekers enter through nodes 2 and 0. This holds while
                // SEEKERS_PER_ROOM is below NODES.
                var seeker = Connect(nodes[(i + s) % NODES]);
                // Started after the lobby connection is up, so the time covers the join and its
                // hand-off only.
                var clock = Stopwatch.StartNew();
                seeker.JoinRandomRoom(new PropertyTable { ["gtype"] = "B" + i }, 0);
                PumpUntil(clients, () => seeker.InRoom, "join through another lobby");
                joins.Add(clock.Elapsed.TotalMilliseconds);
                if (seeker.CurrentRoom!.Name == hosts[i].CurrentRoom!.Name)
                    met++;
                seekers.Add((seeker, hosts[i]));
            }
        }
        // The percentiles below index into the list and need it sorted: of 60 joins, p50 is item
        // 30 and p90 item 54, counted from zero.
        joins.Sort();
        checks.Add(new Check("seekers meet their room through any lobby",
            string.Create(CultureInfo.InvariantCulture, $"{met} of {seekers.Count}; join with hand-off p50 {joins[joins.Count / 2]:F1} ms, p90 {joins[joins.Count * 9 / 10]:F1} ms, max {joins[^1]:F1} ms ({joins.Count(j => j > 100)} over 100 ms)"),
            met == seekers.Count));

        // Kill the node of the first room.
        var dead = NodeOf(hosts[0]);
        // Worked out before the kill, while the hosts are in their rooms. The first entry is "B0",
        // as the node chosen is the one holding room 0.
        var deadGtypes = hosts.Select((h, i) => (h, i)).Where(p => NodeOf(p.h) == dead).Select(p => "B" + p.i).ToList();
        var survivorHosts = hosts.Where(h => NodeOf(h) != dead).ToList();
        var live = nodes.Where((_, i) => i != dead).ToList();
        // Asked straight, without following the hand-off, a live lobby says whether the room is still listed.
        var probe = new AbusePeer(hosts[0].AppId, hosts[0].AppVersion);
        // Connected before the kill, so that connecting does not count towards the time the rooms
        // take to leave.
        probe.Start(live[0].Port);
        PumpProbeUntil(probe, () => probe.Connected, "connect the probe");
        nodes[dead].Kill();
        var killed = Stopwatch.StartNew();
        var gone = -1.0;
        while (killed.ElapsedMilliseconds < STEP_TIMEOUT_MS)
        {
            // Counts taken before asking let the wait below end only on something new. A redirect
            // means a room was still matched, so the loop asks again; only NO_MATCH_FOUND ends it.
            var (answers, redirects) = (probe.Responses.Count, probe.Redirects);
            probe.Operation(OperationCode.JOIN_RANDOM_ROOM, new PropertyTable { [ParameterCode.EXPECTED_PROPERTIES] = new PropertyTable { ["gtype"] = deadGtypes[0] } });
            PumpProbeUntil(probe, () => probe.Responses.Count > answers || probe.Redirects > redirects, "ask the directory");
            if (probe.Responses.Count > answers && probe.Responses.Last().ReturnCode == ReturnCode.NO_MATCH_FOUND)
            {
                gone = killed.Elapsed.TotalMilliseconds;
                break;
            }
            // Services the ordinary clients between questions, as the probe's own wait does not,
            // and spaces the questions out.
            Pump(clients, 20);
        }
        probe.Stop();
        checks.Add(new Check("a killed node leaves the directory",
            gone < 0 ? "still listed after 15 s" : string.Create(CultureInfo.InvariantCulture, $"its rooms gone {gone / 1000:F1} s after the kill (bound {DROP_BOUND_MS / 1000} s)"),
            gone >= 0 && gone <= DROP_BOUND_MS));

        // The two left keep serving: every surviving host's event reaches its seekers.
        var before = seekers.ToDictionary(s => s.Seeker, s => s.Seeker.GameEvents);
        // Raised after the counts in before are taken, so a higher count shows that an event came
        // in since.
        foreach (var host in survivorHosts)
            host.RaiseEvent(1, "still here", true);
        var served = seekers.Where(s => survivorHosts.Contains(s.Host)).ToList();
        var reached = 0;
        var clockEvents = Stopwatch.StartNew();
        // The condition also updates reached, which keeps its last count when the 3 s run out. A
        // shortfall is then a failed check, not an exception.
        while (clockEvents.ElapsedMilliseconds < 3000 && (reached = served.Count(s => s.Seeker.GameEvents > before[s.Seeker])) < served.Count)
            Pump(clients, 2);
        checks.Add(new Check("the other nodes keep serving their rooms",
            $"{survivorHosts.Count} rooms on the two left: an event reached {reached} of {served.Count} players", reached == served.Count));

        // New rooms land on the two left.
        var placed = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var host = Connect(live[i % live.Count]);
            host.CreateRoom(null, new RoomOptions { MaxPlayers = 10 });
            PumpUntil(clients, () => host.InRoom, "create a room after the kill");
            placed.Add(NodeOf(host));
        }
        var placedPerNode = Enumerable.Range(0, NODES).Select(n => placed.Count(p => p == n)).ToArray();
        // Needs no room on the killed node, none without a known node, and at least one on each
        // live node. "5 / 0 / 5" with node 2 killed passes; "10 / 0 / 0" does not. The printed
        // node number counts from 1.
        checks.Add(new Check("new rooms are placed on the nodes left",
            $"{string.Join(" / ", placedPerNode)} rooms (node {dead + 1} killed)", placedPerNode[dead] == 0 && placed.All(p => p >= 0) && placedPerNode.Count(c => c > 0) == live.Count));
    }

    /// <summary>
    /// Tests the condition before pumping, so one already met returns at once. Services all listed
    /// clients, not just the one waited for, so earlier ones keep being served during later steps.
    /// </summary>
    private static void PumpUntil(List<BenchClient> clients, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > STEP_TIMEOUT_MS)
                throw new TimeoutException($"could not {what} within {STEP_TIMEOUT_MS / 1000} s");
            Pump(clients, 1);
        }
    }

    private static void PumpProbeUntil(AbusePeer probe, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > STEP_TIMEOUT_MS)
                throw new TimeoutException($"could not {what} within {STEP_TIMEOUT_MS / 1000} s");
            probe.Pump();
            Thread.Sleep(1);
        }
    }

    private static void Pump(List<BenchClient> clients, int sleepMs)
    {
        foreach (var client in clients)
            client.Service();
        Thread.Sleep(sleepMs);
    }

    /// <summary>TV_REDIS, or a throwaway redis-server on a free loopback port; null with the reason when neither is there.</summary>
    private static IDisposable? RedisFor(out string? configuration, out string problem)
    {
        problem = "";
        // An empty TV_REDIS counts as unset. A given address is returned without trying to
        // connect.
        configuration = Environment.GetEnvironmentVariable("TV_REDIS") is { Length: > 0 } given ? given : null;
        if (configuration != null)
            return null;
        // Binding to port 0 makes the system pick a free port; the listener must let go of it
        // before redis-server can bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        Process? process;
        try
        {
            process = Process.Start(new ProcessStartInfo("redis-server")
            {
                ArgumentList = { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--loglevel", "warning" },
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the executable cannot be found or started.
            problem = "needs redis-server on the PATH (apt-get install redis-server), or TV_REDIS=HOST:PORT";
            return null;
        }
        if (process == null)
        {
            problem = "could not start redis-server";
            return null;
        }
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 5000)
        {
            // A refused connection means the server is not listening yet, so it is tried again
            // after 50 ms. configuration is set only once a connection succeeds, and stays null on
            // the failure paths, which is what Run tests.
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                configuration = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
                // Hands the process over to the wrapper, whose Dispose ends it.
                return new RedisProcess(process);
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        process.Kill();
        problem = "redis-server did not start listening within 5 s";
        return null;
    }

    private sealed class BenchClient(RelaySettings settings) : RelayClient(settings)
    {
        public OperationResponse? Last { get; set; }

        public int GameEvents { get; private set; }

        public override void OnOperationResponse(OperationResponse response)
        {
            base.OnOperationResponse(response);
            Last = response;
        }

        public override void OnEvent(EventData eventData)
        {
            base.OnEvent(eventData);
            // Leaves out reserved codes, so that the count Measure compares rises for events such
            // as the code 1 its hosts raise.
            if (eventData.Code < EventCode.FIRST_RESERVED)
                GameEvents++;
        }
    }

    private sealed class RedisProcess(Process process) : IDisposable
    {
        public void Dispose()
        {
            // An InvalidOperationException from ending the process is swallowed so that the handle
            // is still released below. The wait for exit is limited to 5 s.
            try
            {
                process.Kill();
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }
}
