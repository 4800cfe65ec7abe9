using System.Diagnostics;
using Tornvale.Relay;

namespace Tornvale.Tests.Harness;

/// <summary>
/// A relay and the game clients of one scenario, stepped together until a condition holds. By default the relay
/// and the clients share an in-memory network on the same manual clock as the games: a step is one frame for
/// every client, one server turn and the same time on the network, so a scenario runs the same every time and
/// its bounds are game time. <see cref="Udp"/> puts the relay on a real loopback port instead (bounds are then
/// real time), for the end-to-end runs.
/// </summary>
internal sealed class RelayHarness : IDisposable
{
    public const double DEFAULT_BOUND_SECONDS = 15;
    public const double FRAME_SECONDS = 0.02;

    private readonly List<GameClient> m_Clients = [];
    private readonly Stopwatch m_Wall = Stopwatch.StartNew();
    private RelayServer m_Server;
    private readonly int m_Port;
    private double m_GameSeconds;

    /// <summary>On an in-memory network; without options, a perfect one.</summary>
    public RelayHarness(InMemoryNetworkOptions? network = null)
        : this(new InMemoryNetwork(network ?? new InMemoryNetworkOptions()))
    {
    }

    private RelayHarness(InMemoryNetwork? network)
    {
        Network = network;
        m_Server = StartServer(0);
        m_Port = m_Server.Port;
    }

    /// <summary>A relay on a real loopback UDP port.</summary>
    public static RelayHarness Udp() => new((InMemoryNetwork?)null);

    /// <summary>The simulated network; null on UDP.</summary>
    public InMemoryNetwork? Network { get; }

    public string Address => m_Server.Address;

    public RelayServer Server => m_Server;

    public IReadOnlyList<GameClient> Clients => m_Clients;

    /// <summary>Game time stepped so far, and how much faster than real time that went.</summary>
    public double GameSeconds => m_GameSeconds;

    public double GameSecondsPerWallSecond => m_GameSeconds / Math.Max(1e-6, m_Wall.Elapsed.TotalSeconds);

    public GameClient AddClient(string? name = null, Action<Engine.Prefs>? seedProfile = null, Platform.PlatformServices? platform = null)
    {
        var client = new GameClient(Address, name: name ?? "client" + (m_Clients.Count + 1), seedProfile: seedProfile, platform: platform,
            network: Network);
        m_Clients.Add(client);
        return client;
    }

    /// <summary>Adds <paramref name="count"/> clients and runs until all of them are in the menu.</summary>
    public List<GameClient> StartInMenu(int count)
    {
        var added = new List<GameClient>();
        for (int i = 0; i < count; i++) added.Add(AddClient());
        RunUntilAll(c => c.State == Tornvale.Core.MainController.StateType.MENU, "every client reaches the menu");
        return added;
    }

    /// <summary>Steps every client (one frame each) until the condition holds; fails the test at the bound.</summary>
    public void RunUntil(Func<bool> condition, string what, double boundSeconds = DEFAULT_BOUND_SECONDS)
    {
        if (!TryRunUntil(condition, boundSeconds)) Assert.Fail("Timed out waiting until " + what);
    }

    public bool TryRunUntil(Func<bool> condition, double boundSeconds = DEFAULT_BOUND_SECONDS)
    {
        if (Network != null)
        {
            double end = m_GameSeconds + boundSeconds;
            while (!condition())
            {
                if (m_GameSeconds > end) return false;
                StepAll();
            }
            return true;
        }
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > boundSeconds) return false;
            StepAll();
            // Give the sockets' threads a moment; the game clocks are manual and do not care.
            Thread.Sleep(1);
        }
        return true;
    }

    public void RunUntilAll(Func<GameClient, bool> condition, string what, double boundSeconds = DEFAULT_BOUND_SECONDS) =>
        RunUntil(() => m_Clients.TrueForAll(c => condition(c)), what, boundSeconds);

    /// <summary>Runs for a number of frames whatever happens, to let stray messages arrive.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            StepAll();
            if (Network == null) Thread.Sleep(1);
        }
    }

    /// <summary>One frame for every client, then one relay turn and the same time on the network.</summary>
    public void StepAll(double seconds = FRAME_SECONDS)
    {
        foreach (var client in m_Clients) client.Step(seconds);
        m_GameSeconds += seconds;
        if (Network == null) return;
        m_Server.Poll();
        Network.Advance((int)Math.Round(seconds * 1000));
    }

    /// <summary>Stops the relay, telling its peers, as a server that shuts down does.</summary>
    public void StopRelay() => m_Server.Stop(notifyPeers: true);

    /// <summary>Starts the relay again on the same port.</summary>
    public void RestartRelay()
    {
        m_Server.Dispose();
        m_Server = StartServer(m_Port);
    }

    public void Dispose()
    {
        foreach (var client in m_Clients) client.Dispose();
        m_Server.Dispose();
    }

    private RelayServer StartServer(int port)
    {
        var server = new RelayServer(new RelayServerOptions { DisconnectTimeoutMs = 3000, Network = Network });
        server.Start(port, background: Network == null);
        return server;
    }
}
