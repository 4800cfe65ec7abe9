/*
 * Runs one complete game client on a clock that moves only when told, so that several can be
 * stepped side by side in one process. The constructor puts the services into a scene and builds
 * the game on it. After that Step drives the frames, With runs outside calls inside the scene, and
 * Dispose quits and deletes the profile folder.
 */
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;
using Tornvale.Relay;

namespace Tornvale.Bench.NetSync;

/// <summary>One headless game client on a manual clock, with a throwaway profile folder.</summary>
internal sealed class SyncClient : IDisposable
{
    private readonly string m_Profile;

    public SyncClient(string relayAddress, InMemoryNetwork network, string name, bool legacy)
    {
        m_Profile = Path.Combine(Path.GetTempPath(), "tornvale-bench", Guid.NewGuid().ToString("N"));
        Time = new ManualTimeSource(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        Scene = new Scene(new SceneOptions { TimeSource = Time, Name = name, Seed = StableSeed(name) + s_SeedOffset });
        var prefs = new Prefs(Path.Combine(m_Profile, Prefs.FILE_NAME), Scene.Log);
        Scene.SetService(prefs);
        var settings = new GameSettings { LegacyShipSync = legacy };
        settings.Relay.DefaultAddress = relayAddress;
        settings.Relay.DisconnectTimeoutMs = 3000;
        settings.Relay.UpdateTimeMs = 5;
        settings.Relay.Network = network;
        Scene.SetService(settings);
        Scene.SetService(new PlatformServices { GameServices = new DesktopGameServices() });
        // Prefs, settings and platform services are set by now, so the build can find them; it
        // runs with the scene entered, as later calls do through With.
        using (Scene.Enter()) Main = GameRoot.Build(Scene);
    }

    // Another offset gives every client other random choices (spawn points, bot names), for trying more matches.
    private static readonly int s_SeedOffset = int.TryParse(Environment.GetEnvironmentVariable("NETSYNC_SEED"), out int seed) ? seed : 0;

    public ManualTimeSource Time { get; }

    public Scene Scene { get; }

    public MainController Main { get; }

    /// <summary>
    /// Gives 0 while there is no local actor.
    /// </summary>
    public int Actor => Main.NetworkGame.LocalActor?.ActorNumber ?? 0;

    public void Step(double seconds)
    {
        Time.Advance(seconds);
        Scene.Tick();
    }

    public void With(Action work)
    {
        using (Scene.Enter()) work();
    }

    // string.GetHashCode differs from one process to the next; a run must not.
    private static int StableSeed(string name)
    {
        // FNV-1a over the characters, cut to the low 16 bits: 0 to 65535, from the name alone.
        uint hash = 2166136261;
        foreach (char ch in name) hash = (hash ^ ch) * 16777619;
        return unchecked((int)(hash & 0xFFFF));
    }

    public void Dispose()
    {
        Scene.NotifyQuit();
        try
        {
            Directory.Delete(m_Profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
