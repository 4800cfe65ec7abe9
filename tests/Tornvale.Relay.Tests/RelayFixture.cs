using System.Diagnostics;
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>A server on an ephemeral loopback port and the clients of one test.</summary>
internal sealed class RelayFixture : IDisposable
{
    public const int TIMEOUT_MS = 3000;

    private readonly List<TestClient> m_Clients = new();

    private readonly bool m_PollServer;

    /// <summary>With <paramref name="pollServer"/> the server has no thread; the pump loop polls it, as an embedding game would.</summary>
    public RelayFixture(RelayServerOptions? options = null, bool pollServer = false)
    {
        Server = new RelayServer(options, Log.Add);
        Server.Start(0, background: !pollServer);
        m_PollServer = pollServer;
    }

    public RelayServer Server { get; }

    public List<string> Log { get; } = new();

    public IReadOnlyList<TestClient> Clients => m_Clients;

    public TestClient NewClient(string name = "", string appVersion = "1.0", int disconnectTimeoutMs = 2000)
    {
        var settings = new RelaySettings { DisconnectTimeoutMs = disconnectTimeoutMs, UpdateTimeMs = 5 };
        settings.Regions["test"] = Server.Address;
        var client = new TestClient(settings) { AppVersion = appVersion };
        client.SetNickName(name);
        m_Clients.Add(client);
        return client;
    }

    public TestClient Connected(string name = "", string appVersion = "1.0")
    {
        var client = NewClient(name, appVersion);
        Assert.True(client.ConnectToRegionMaster("test"));
        PumpUntil(() => client.State == ClientState.ConnectedToMaster);
        return client;
    }

    /// <summary>A connected client inside a freshly created room whose "gtype" is listed for matching.</summary>
    public TestClient InNewRoom(string gtype, string name = "", byte maxPlayers = 10, bool open = true, bool visible = true)
    {
        var client = Connected(name);
        Assert.True(client.CreateRoom(null, Options(gtype, maxPlayers, open, visible)));
        PumpUntil(() => client.InRoom);
        return client;
    }

    public TestClient JoinedRandom(string gtype, string name = "")
    {
        var client = Connected(name);
        Assert.True(client.JoinRandomRoom(Filter(gtype), 0));
        PumpUntil(() => client.InRoom);
        return client;
    }

    public static PropertyTable Filter(string gtype) => new() { ["gtype"] = gtype };

    public static RoomOptions Options(string gtype, byte maxPlayers = 10, bool open = true, bool visible = true) => new()
    {
        MaxPlayers = maxPlayers,
        IsOpen = open,
        IsVisible = visible,
        CustomRoomProperties = Filter(gtype),
        CustomRoomPropertiesForLobby = ["gtype"],
    };

    /// <summary>Pumps every client until the condition holds; fails the test after the bound.</summary>
    public void PumpUntil(Func<bool> condition, int timeoutMs = TIMEOUT_MS)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"Condition not met within {timeoutMs} ms. Server log:\n{string.Join("\n", Log.TakeLast(20))}");
            PumpOnce();
        }
    }

    /// <summary>Pumps for a fixed time, for checks that something does not happen.</summary>
    public void PumpFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
            PumpOnce();
    }

    private void PumpOnce()
    {
        foreach (var client in m_Clients)
            client.Service();
        if (m_PollServer)
            Server.Poll();
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        foreach (var client in m_Clients)
            client.Stop();
        Server.Dispose();
    }
}
