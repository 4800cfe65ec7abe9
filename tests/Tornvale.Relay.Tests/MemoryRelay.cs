using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>
/// A server and the clients of one test on an in-memory network. Nothing runs on its own: each step
/// services the clients, polls the server and moves the network's clock on by <see cref="STEP_MS"/>.
/// </summary>
internal sealed class MemoryRelay : IDisposable
{
    public const int STEP_MS = 5;

    /// <summary>Bounds are in simulated time, so they cost nothing while a test passes.</summary>
    public const int BOUND_MS = 60_000;

    private readonly List<TestClient> m_Clients = new();
    private readonly List<RelayServer> m_Servers = new();

    public MemoryRelay(InMemoryNetworkOptions? network = null, RelayServerOptions? options = null)
    {
        Network = new InMemoryNetwork(network);
        Server = StartServer(options);
    }

    public InMemoryNetwork Network { get; }

    public RelayServer Server { get; }

    public List<string> Log { get; } = new();

    /// <summary>Another server on the same network, polled with the first.</summary>
    public RelayServer StartServer(RelayServerOptions? options = null)
    {
        options ??= new RelayServerOptions();
        options.Network = Network;
        var server = new RelayServer(options, line => Log.Add(Network.Now + " " + line));
        server.Start(0, background: false);
        m_Servers.Add(server);
        return server;
    }

    public TestClient NewClient(string name = "", int disconnectTimeoutMs = 2000)
    {
        var settings = new RelaySettings
        {
            Network = Network,
            DefaultAddress = Server.Address,
            DisconnectTimeoutMs = disconnectTimeoutMs,
            PingIntervalMs = 250,
        };
        var client = new TestClient(settings);
        client.SetNickName(name);
        m_Clients.Add(client);
        return client;
    }

    public TestClient Connected(string name = "", int disconnectTimeoutMs = 2000)
    {
        var client = NewClient(name, disconnectTimeoutMs);
        Assert.True(client.ConnectToRegionMaster("any"));
        RunUntil(() => client.State == ClientState.ConnectedToMaster);
        return client;
    }

    public TestClient InNewRoom(string gtype, string name = "", int disconnectTimeoutMs = 2000, RoomOptions? options = null)
    {
        var client = Connected(name, disconnectTimeoutMs);
        Assert.True(client.CreateRoom(null, options ?? RelayFixture.Options(gtype)));
        RunUntil(() => client.InRoom);
        return client;
    }

    public TestClient JoinedRandom(string gtype, string name = "", int disconnectTimeoutMs = 2000)
    {
        var client = Connected(name, disconnectTimeoutMs);
        Assert.True(client.JoinRandomRoom(RelayFixture.Filter(gtype), 0));
        RunUntil(() => client.InRoom);
        return client;
    }

    public void Step()
    {
        foreach (var client in m_Clients)
            client.Service();
        foreach (var server in m_Servers)
            server.Poll();
        Network.Advance(STEP_MS);
    }

    /// <summary>Steps until the condition holds; fails the test once the simulated bound has passed.</summary>
    public void RunUntil(Func<bool> condition, int boundMs = BOUND_MS)
    {
        var until = Network.Now + boundMs;
        while (!condition())
        {
            if (Network.Now > until)
                Assert.Fail($"Condition not met within {boundMs} simulated ms. Server log:\n{string.Join("\n", Log.TakeLast(20))}");
            Step();
        }
    }

    public void RunFor(int milliseconds)
    {
        var until = Network.Now + milliseconds;
        while (Network.Now < until)
            Step();
    }

    public void Dispose()
    {
        foreach (var client in m_Clients)
            client.Stop();
        foreach (var server in m_Servers)
            server.Dispose();
    }
}
