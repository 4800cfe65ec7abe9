/*
 * Lets one test body run against a node in either of two modes, picked in the constructor and
 * afterwards told apart by whether Network is null. InNewRoom and JoinedRandom build on Connected,
 * which builds on NewClient, and they wait through RunUntil. RunUntil and RunFor both loop over
 * Step, which services the clients and then either moves the in-memory node and clock on or sleeps
 * while the node's own threads work.
 */
using System.Diagnostics;
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>
/// A relay node (lobby and shards) and the clients of one test, on real loopback sockets with the node's
/// own threads, or on an in-memory network stepped by the test.
/// </summary>
internal sealed class NodeRig : IDisposable
{
    private const int REAL_BOUND_MS = 5000;

    private readonly List<TestClient> m_Clients = new();

    /// <summary>
    /// The options passed in are changed, not copied: the shard count is overwritten, and in memory
    /// the network is too.
    /// </summary>
    public NodeRig(int shards, bool inMemory, RelayNodeOptions? options = null)
    {
        options ??= new RelayNodeOptions();
        options.Shards = shards;
        if (inMemory)
        {
            // The fixed seed makes the jitter repeatable from run to run.
            Network = new InMemoryNetwork(new InMemoryNetworkOptions { FixedDelayMs = 5, JitterMs = 3, Seed = 7 });
            options.Relay.Network = Network;
        }
        // On sockets the node's threads add lines while the test thread may be reading, and a List
        // does not allow that. Code that reads Log during a run should take the same lock.
        Node = new RelayNode(options, line => { lock (Log) Log.Add(line); });
        Node.Start(background: !inMemory);
    }

    public RelayNode Node { get; }

    public InMemoryNetwork? Network { get; }

    public List<string> Log { get; } = new();

    public TestClient NewClient(string name = "", string? address = null)
    {
        var settings = new RelaySettings { DefaultAddress = address ?? Node.Address, DisconnectTimeoutMs = 2000, UpdateTimeMs = 5, Network = Network };
        if (Network != null)
            settings.PingIntervalMs = 250;
        var client = new TestClient(settings);
        client.SetNickName(name);
        // Being in this list is what gets a client serviced by Step and stopped by Dispose.
        m_Clients.Add(client);
        return client;
    }

    public TestClient Connected(string name = "")
    {
        var client = NewClient(name);
        Assert.True(client.ConnectToRegionMaster("eu"));
        RunUntil(() => client.State == ClientState.ConnectedToMaster, "connect to the lobby");
        return client;
    }

    public TestClient InNewRoom(string gtype, string name = "")
    {
        var client = Connected(name);
        Assert.True(client.CreateRoom(null, RelayFixture.Options(gtype)));
        RunUntil(() => client.InRoom, "create a room");
        return client;
    }

    public TestClient JoinedRandom(string gtype, string name = "")
    {
        var client = Connected(name);
        Assert.True(client.JoinRandomRoom(RelayFixture.Filter(gtype), 0));
        RunUntil(() => client.InRoom, "join a random room");
        return client;
    }

    public void Step()
    {
        // Clients go first, so the node's poll comes after their sends, and the clock moves last.
        // Nothing in memory advances without this call.
        foreach (var client in m_Clients)
            client.Service();
        if (Network != null)
        {
            Node.Poll();
            Network.Advance(MemoryRelay.STEP_MS);
        }
        else
        {
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the condition holds; the bound is simulated time in memory, wall time on sockets.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        // On sockets this is null, and the loop then looks at the stopwatch instead. In memory a
        // start at 200 gives a limit of 60200.
        var until = Network?.Now + MemoryRelay.BOUND_MS;
        while (!condition())
        {
            if (Network != null ? Network.Now > until : clock.ElapsedMilliseconds > REAL_BOUND_MS)
            {
                string log;
                // The text is built under the lock, and the failure is raised after it is
                // released.
                lock (Log)
                    log = string.Join("\n", Log.TakeLast(20));
                Assert.Fail($"Did not {what} in time. Node log:\n{log}");
            }
            Step();
        }
    }

    public void RunFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        var until = Network?.Now + milliseconds;
        // Simulated time moves in whole steps of 5 ms, so asking for 12 ms runs three steps and
        // ends at 15.
        while (Network != null ? Network.Now < until : clock.ElapsedMilliseconds < milliseconds)
            Step();
    }

    public void Dispose()
    {
        foreach (var client in m_Clients)
            client.Stop();
        Node.Dispose();
    }
}
