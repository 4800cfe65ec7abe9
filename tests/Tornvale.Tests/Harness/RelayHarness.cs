using System.Diagnostics;
using Tornvale.Relay;

namespace Tornvale.Tests.Harness;

/// <summary>
/// A real relay on an ephemeral loopback port and the game clients of one scenario, ticked together until a
/// condition holds or a bound of real time is reached.
/// </summary>
internal sealed class RelayHarness : IDisposable
{
    public const double DEFAULT_BOUND_SECONDS = 15;

    private readonly List<GameClient> m_Clients = [];
    private RelayServer m_Server;
    private readonly int m_Port;

    public RelayHarness()
    {
        m_Server = StartServer(0);
        m_Port = m_Server.Port;
    }

    public string Address => "127.0.0.1:" + m_Port;

    public RelayServer Server => m_Server;

    public IReadOnlyList<GameClient> Clients => m_Clients;

    public GameClient AddClient(string? name = null, Action<Engine.Prefs>? seedProfile = null, Platform.PlatformServices? platform = null)
    {
        var client = new GameClient(Address, name: name ?? "client" + (m_Clients.Count + 1), seedProfile: seedProfile, platform: platform);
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
            Thread.Sleep(1);
        }
    }

    public void StepAll(double seconds = 0.02)
    {
        foreach (var client in m_Clients) client.Step(seconds);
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

    private static RelayServer StartServer(int port)
    {
        var server = new RelayServer(new RelayServerOptions { DisconnectTimeoutMs = 3000 });
        server.Start(port);
        return server;
    }
}
