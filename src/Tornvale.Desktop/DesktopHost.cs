using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Range;

namespace Tornvale.Desktop;

/// <summary>Builds the game's scene and runs it in a window or headless.</summary>
internal sealed class DesktopHost : IDisposable
{
    private const int MIN_WIDTH = CommandLine.MIN_WIDTH;
    private const int MIN_HEIGHT = CommandLine.MIN_HEIGHT;

    private readonly CommandLine m_Args;
    private readonly LogFileSink? m_LogFile;
    private readonly UserFolders m_Folders;
    private readonly LocalRelay? m_LocalRelay;
    private readonly ServerGameServices? m_GameServices;
    private readonly ServerHouseAdSource? m_AdSource;
    private MainController? m_Main;

    // Set from a signal handler's thread; the frame loop reads it between frames.
    private volatile bool m_StopRequested;
    private PosixSignalRegistration? m_TermSignal;

    public DesktopHost(CommandLine args)
    {
        m_Args = args;
        m_Folders = UserFolders.Resolve(args.ProfileDir);
        var time = new RealTimeSource();
        bool dev = args.Development;
#if DEBUG
        dev = true;
#endif
        Scene = new Scene(new SceneOptions
        {
            TimeSource = time,
            Seed = args.Seed ?? unchecked((int)time.UtcNow.Ticks),
            IsDevelopment = dev,
            Name = "Tornvale",
        });
        new ConsoleLogSink { Threshold = args.Headless || dev ? LogSeverity.Info : LogSeverity.Warning }.Attach(Scene.Log);
        try
        {
            m_LogFile = new LogFileSink(Path.Combine(m_Folders.LogFolder, "tornvale.log"), () => Scene.Clock.LocalNow);
            m_LogFile.Attach(Scene.Log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Tornvale: cannot write the log file: " + ex.Message);
        }
        Prefs = Prefs.Open(m_Folders, Scene.Log, () => Scene.Clock.LocalNow);
        Scene.SetService(Prefs);

        // One address reaches everything: the relay on its UDP port, the services and the info file on the same TCP port.
        Uri? services = null;
        string relayAddress = "";
        if (args.Server != null)
        {
            relayAddress = args.Server;
            services = ServicesAddressOf(args.Server);
            Scene.Log.Info("Relay: using the server at " + args.Server);
        }
        else if (!args.Range)
        {
            m_LocalRelay = new LocalRelay(Scene.Log, servicesFolder: Path.Combine(m_Folders.DataFolder, "services"));
            relayAddress = m_LocalRelay.Address;
            services = m_LocalRelay.ServicesAddress;
            if (!m_LocalRelay.TryServe()) Scene.Log.Info("Relay: joining the one already running on " + m_LocalRelay.Address);
        }
        var settings = new GameSettings { InfoBaseAddress = args.InfoUrl ?? new GameSettings().InfoBaseAddress ?? services?.ToString() };
        if (relayAddress.Length > 0) settings.Relay.DefaultAddress = relayAddress;
        Scene.SetService(settings);
        if (services != null)
        {
            Platform.PlatformServices? platform = null;
            m_GameServices = new ServerGameServices(services, m_Folders.ConfigFolder, Scene.Log, () => platform,
                () => Scene.GetService<LocalizationTable>()?.Get("language/code") ?? "en");
            m_AdSource = new ServerHouseAdSource(services);
            platform = new Platform.PlatformServices
            {
                GameServices = m_GameServices,
                Ads = new Platform.HouseAdsProvider(m_AdSource, new RealTimeSource(), () => Scene.GetService<LocalizationTable>()?.Get("language/code") ?? "en"),
            };
            Scene.SetService(platform);
        }
    }

    private void BuildGame()
    {
        using (Scene.Enter())
        {
            // Unattended runs fly the range's own ship so that it fires.
            if (m_Args.Range)
            {
                Range.PracticeRange.Build(Scene, demo: m_Args.Headless || m_Args.ScreenshotFile != null);
                return;
            }
            m_Main = GameRoot.Build(Scene);
            if (m_Args.Screen != null && Scene.IsDevelopment)
                Scene.CreateObject("ScreenPreview").AddComponent<ScreenPreview>().Screen = m_Args.Screen;
            if (m_Args.QuickStart is { } mode && Scene.IsDevelopment)
            {
                var quick = Scene.CreateObject("DevQuickStart").AddComponent<Core.DevQuickStart>();
                quick.Mode = mode;
                quick.Pilot = m_Args.Autopilot;
                quick.MatchSeconds = m_Args.MatchSeconds;
            }
        }
    }

    /// <summary>Between frames: keeps the local relay served and tells whether the player chose to quit.</summary>
    private bool AfterFrame()
    {
        var main = m_Main;
        m_LocalRelay?.Tick(Scene.Clock.RealTimeSinceStartupPrecise, main != null && !main.NetworkGame.IsConnected);
        return main != null && main.QuitRequested;
    }

    public Scene Scene { get; }

    public Prefs Prefs { get; }

    public int RunHeadless()
    {
        BuildGame();
        Scene.Log.Info("Headless run" + (m_Args.Frames is int f ? $" for {f} frames" : " (Ctrl+C stops it)"));
        ListenForStop();
        var watch = Stopwatch.StartNew();
        long frame = 0;
        while (!m_StopRequested && (m_Args.Frames == null || frame < m_Args.Frames))
        {
            Scene.Tick();
            frame++;
            if (AfterFrame()) break;
            // Pace at 60 frames a second, as a window with vsync would.
            double due = frame / 60.0;
            double wait = due - watch.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Shutdown();
        return 0;
    }

    public int RunWindowed()
    {
        int width = Math.Max(MIN_WIDTH, Prefs.GetInt("window.width", 1280));
        int height = Math.Max(MIN_HEIGHT, Prefs.GetInt("window.height", 720));
        bool screenshotRun = m_Args.ScreenshotFile != null;
        if (screenshotRun)
        {
            // A screenshot has the reference size, whatever the player's window was.
            width = 1280;
            height = 720;
        }
        if (m_Args.WindowSize is { } asked) (width, height) = asked;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Tornvale");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tornvale: could not open a window (is a display available? try --headless)");
            return 1;
        }
        Raylib.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
        if (!screenshotRun && Prefs.GetBool("window.fullscreen", false)) ToggleFullscreen();

        // Sound only for a player at the window; without a device the game stays silent.
        using var audio = screenshotRun || m_Args.Mute ? null : RaylibAudioBackend.TryOpen(Scene.Log, () => Scene.Clock.RealTimeSinceStartupPrecise);
        if (audio != null) AudioSystem.Of(Scene).Backend = audio;

        // GPU resources must go before the window does.
        var renderer = new RaylibRenderer(Scene);
        try
        {
            return RunFrames(renderer);
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private int RunFrames(RaylibRenderer renderer)
    {
        bool screenshotRun = m_Args.ScreenshotFile != null;
        Scene.SetService<ITextMeasurer>(renderer.TextMeasurer);
        var input = new RaylibInput();
        BuildGame();

        long frame = 0;
        bool minimized = false;
        var frameTimes = Scene.IsDevelopment ? new FrameTimeLog(Scene.Log) : null;
        ListenForStop();
        while (!Raylib.WindowShouldClose() && !m_StopRequested)
        {
            input.Poll(Scene.Input);
            if (Scene.Input.GetKeyDown(Engine.Key.F11)) ToggleFullscreen();
            if (Scene.IsDevelopment && Scene.Input.GetKeyDown(Engine.Key.F3)) ToggleOverlay();
            bool nowMinimized = Raylib.IsWindowMinimized();
            if (nowMinimized != minimized)
            {
                minimized = nowMinimized;
                Scene.NotifyPause(minimized); // minimizing is going to the background
            }
            Scene.NotifyFocus(Raylib.IsWindowFocused());
            frameTimes?.BeginFrame();
            if (screenshotRun) Scene.Tick(1f / 60f);
            else Scene.Tick();
            renderer.Submit();
            frameTimes?.EndFrame();
            RaylibRenderer.Present();
            frame++;
            RememberWindowSize();
            if (AfterFrame()) break;
            if (screenshotRun && frame >= (m_Args.Frames ?? 1))
            {
                bool ok = renderer.SaveScreenshot(m_Args.ScreenshotFile!);
                if (!ok) Console.Error.WriteLine("Tornvale: could not save the screenshot to " + m_Args.ScreenshotFile);
                Shutdown();
                return ok ? 0 : 1;
            }
        }
        Shutdown();
        return 0;
    }

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
            Prefs.SetBool("window.fullscreen", true);
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(Math.Max(MIN_WIDTH, Prefs.GetInt("window.width", 1280)), Math.Max(MIN_HEIGHT, Prefs.GetInt("window.height", 720)));
            Prefs.SetBool("window.fullscreen", false);
        }
        Prefs.Save();
    }

    private void ToggleOverlay()
    {
        var overlay = Scene.FindObjectOfType<Services.DebugOverlay>(includeInactive: true);
        if (overlay != null) overlay.SceneObject.SetActive(!overlay.SceneObject.ActiveSelf);
    }

    private Vector2 m_LastSize;

    private void RememberWindowSize()
    {
        if (Raylib.IsWindowFullscreen() || m_Args.ScreenshotFile != null) return;
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size == m_LastSize) return;
        m_LastSize = size;
        Prefs.SetInt("window.width", (int)size.X);
        Prefs.SetInt("window.height", (int)size.Y);
    }

    /// <summary>Ctrl+C and a termination request quit like closing the window: the score is posted and the relay told.</summary>
    private void ListenForStop()
    {
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            m_StopRequested = true;
        };
        if (OperatingSystem.IsWindows()) return;
        m_TermSignal = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            m_StopRequested = true;
        });
    }

    private void Shutdown()
    {
        Scene.NotifyQuit();
        Prefs.Save();
        Scene.Log.Info("Bye");
    }

    public void Dispose()
    {
        m_TermSignal?.Dispose();
        m_LocalRelay?.Dispose();
        m_GameServices?.Dispose();
        m_AdSource?.Dispose();
        m_LogFile?.Dispose();
    }

    /// <summary>"host:port" of a relay as the base address of the services beside it.</summary>
    internal static Uri? ServicesAddressOf(string relayAddress)
    {
        if (!Relay.RelaySettings.TryParseAddress(relayAddress, out var host, out var port)) return null;
        string h = host.Contains(':', StringComparison.Ordinal) ? "[" + host + "]" : host;
        return Uri.TryCreate("http://" + h + ":" + port + "/", UriKind.Absolute, out var uri) ? uri : null;
    }
}
