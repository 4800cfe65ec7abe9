using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Tests.Harness;

/// <summary>One headless game client: the real game scene on a manual clock, with its own profile folder.</summary>
internal sealed class GameClient : IDisposable
{
    public const string OFFLINE = "offline";

    private readonly bool m_OwnsProfile;

    /// <param name="relayAddress">"host:port", or <see cref="OFFLINE"/> for a client that never connects.</param>
    public GameClient(string relayAddress, string? profileDir = null, ManualTimeSource? time = null, string name = "client",
        PlatformServices? platform = null, Action<Prefs>? seedProfile = null, Relay.InMemoryNetwork? network = null)
    {
        m_OwnsProfile = profileDir == null;
        ProfileDir = profileDir ?? Path.Combine(Path.GetTempPath(), "tornvale-tests", Guid.NewGuid().ToString("N"));
        Time = time ?? new ManualTimeSource(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        Scene = new Scene(new SceneOptions { TimeSource = Time, Name = name, Seed = StableSeed(name) });
        Scene.Log.Subscribe((m, _, s) => { lock (Logs) Logs.Add((s, m)); });
        Prefs = new Prefs(Path.Combine(ProfileDir, Prefs.FILE_NAME), Scene.Log);
        seedProfile?.Invoke(Prefs);
        Scene.SetService(Prefs);
        var settings = new GameSettings();
        settings.Relay.DefaultAddress = relayAddress;
        settings.Relay.DisconnectTimeoutMs = 3000;
        settings.Relay.UpdateTimeMs = 5;
        settings.Relay.Network = network;
        Scene.SetService(settings);
        // Tests never open a browser.
        Platform = platform ?? new PlatformServices { Toasts = Toasts, StorePage = new ClosedStorePage() };
        Scene.SetService(Platform);
        using (Scene.Enter()) Main = GameRoot.Build(Scene);
    }

    public string ProfileDir { get; }

    public ManualTimeSource Time { get; }

    public Scene Scene { get; }

    public Prefs Prefs { get; }

    public PlatformServices Platform { get; }

    public MainController Main { get; }

    public RecordingToasts Toasts { get; } = new();

    public List<(LogSeverity Severity, string Message)> Logs { get; } = [];

    public MainController.StateType State => Main.State;

    public int ActorNumber => Main.NetworkGame.LocalActor?.ActorNumber ?? 0;

    /// <summary>One frame of the given length on the manual clock.</summary>
    public void Step(double seconds = 0.02)
    {
        Time.Advance(seconds);
        Scene.Tick();
    }

    /// <summary>Runs work with this client's scene current, as its own frame code would.</summary>
    public T With<T>(Func<T> work)
    {
        using (Scene.Enter()) return work();
    }

    public void With(Action work)
    {
        using (Scene.Enter()) work();
    }

    public bool Logged(string text)
    {
        lock (Logs) return Logs.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Quits like the host does; the profile folder stays for a following client unless this one made it.</summary>
    public void Dispose()
    {
        Scene.NotifyQuit();
        Prefs.Save();
        if (!m_OwnsProfile) return;
        try
        {
            Directory.Delete(ProfileDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // string.GetHashCode differs between processes; a scenario's randomness must not.
    private static int StableSeed(string name)
    {
        uint hash = 2166136261;
        foreach (char ch in name) hash = (hash ^ ch) * 16777619;
        return unchecked((int)hash);
    }

    private sealed class ClosedStorePage : IStorePage
    {
        public bool Open() => false;
    }
}
