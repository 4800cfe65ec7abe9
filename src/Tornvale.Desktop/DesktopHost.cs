/*
 * Assembles a run from the parsed options and drives it frame by frame. The constructor sets up
 * folders, clock, scene, preferences and network services; the caller then runs RunHeadless or
 * RunWindowed, and disposes the host at the end. Both loops call Tick, then AfterFrame to serve
 * the local relay and learn whether to quit, then OpenOfflineRange if the game asked for it, and
 * finish with Shutdown. OpenOfflineRange replaces the Scene in the middle of a run, so code here
 * reads the property afresh, and the renderer, which belongs to one scene, is rebuilt with it.
 */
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
    /// <summary>
    /// Opened by the first CreateScene and attached again by a later one; stays null if the file
    /// could not be opened.
    /// </summary>
    private LogFileSink? m_LogFile;
    private readonly UserFolders m_Folders;
    /// <summary>
    /// Null with --server, with --range and for a replay, the runs that need no relay of their own.
    /// </summary>
    private readonly LocalRelay? m_LocalRelay;
    private readonly NetSim? m_NetSim;
    private readonly ServerGameServices? m_GameServices;
    private readonly ServerHouseAdSource? m_AdSource;
    /// <summary>
    /// Null before BuildGame, in a --range run and after the switch to the offline range, so
    /// readers must allow for it.
    /// </summary>
    private MainController? m_Main;
    private readonly Replay.MatchReplay? m_Recording;
    private readonly RealTimeSource m_RealTime = new();
    /// <summary>
    /// Set exactly when a recording was passed in; it then takes the place of real time in the
    /// scene.
    /// </summary>
    private readonly ManualTimeSource? m_ReplayTime;
    private Replay.ReplayPlayer? m_Replay;
    /// <summary>
    /// Monotonic seconds at the previous replay frame, from which Tick gets the time passed. Runs
    /// without a replay leave it alone.
    /// </summary>
    private double m_LastFrame;

    // Set from a signal handler's thread; the frame loop reads it between frames.
    private volatile bool m_StopRequested;
    /// <summary>
    /// Held so that Dispose can remove the handler; stays null on Windows, where ListenForStop
    /// returns before creating it.
    /// </summary>
    private PosixSignalRegistration? m_TermSignal;

    public DesktopHost(CommandLine args, Replay.MatchReplay? replay = null)
    {
        m_Args = args;
        m_Recording = replay;
        m_Folders = UserFolders.Resolve(args.ProfileDir);
        // A replay owns its clock: pausing, speeding and seeking move every timer of the game alike.
        if (replay != null) m_ReplayTime = new ManualTimeSource(m_RealTime.UtcNow, TimeZoneInfo.Local);
        // The order counts: CreateScene reads m_Folders and m_ReplayTime, Prefs takes the scene's
        // log, and ControlBindings takes Prefs.
        Scene = CreateScene();
        // The clock is passed as a function that reads the Scene property at each call, so it
        // follows a later change of scene.
        Prefs = Prefs.Open(m_Folders, Scene.Log, () => Scene.Clock.LocalNow);
        Scene.SetService(Prefs);
        Bindings = new ControlBindings(Prefs);
        Scene.SetService(Bindings);

        // One address reaches everything: the relay on its UDP port, the services and the info file on the same TCP port.
        Uri? services = null;
        // Empty means that the default address in the settings stays as it is.
        string relayAddress = "";
        if (args.Server != null)
        {
            relayAddress = args.Server;
            // May be null even for a server given by the player; the run then goes on without game
            // services and ads.
            services = ServicesAddressOf(args.Server);
            Scene.Log.Info("Relay: using the server at " + args.Server);
        }
        else if (!args.Range && replay == null)
        {
            m_LocalRelay = new LocalRelay(Scene.Log, servicesFolder: Path.Combine(m_Folders.DataFolder, "services"));
            relayAddress = m_LocalRelay.Address;
            services = m_LocalRelay.ServicesAddress;
            // False is no failure here: the address stays in use and this client connects to the
            // instance that already serves it.
            if (!m_LocalRelay.TryServe()) Scene.Log.Info("Relay: joining the one already running on " + m_LocalRelay.Address);
        }
        // The info address is the first one present of --info-url, the default of GameSettings,
        // read from a throwaway instance, and the services address.
        var settings = new GameSettings
        {
            InfoBaseAddress = args.InfoUrl ?? new GameSettings().InfoBaseAddress ?? services?.ToString(),
            Offline = replay != null, // watching needs no relay, and must not meet one
        };
        if (relayAddress.Length > 0) settings.Relay.DefaultAddress = relayAddress;
        // The pattern matches only when a value is present, so without --net-sim no simulator is
        // made and Route keeps its default.
        if (args.NetSim is var (latency, loss))
        {
            m_NetSim = new NetSim(latency, loss, Scene.Log);
            settings.Relay.Route = m_NetSim.Route;
        }
        Scene.SetService(settings);
        if (services != null)
        {
            // Declared ahead because the game services need a way to the very object that will
            // contain them. The lambda captures the variable, not its present null, and so yields
            // the finished object once it is assigned below.
            Platform.PlatformServices? platform = null;
            m_GameServices = new ServerGameServices(services, m_Folders.ConfigFolder, Scene.Log, () => platform,
                () => Scene.GetService<LocalizationTable>()?.Get("language/code") ?? "en");
            m_AdSource = new ServerHouseAdSource(services);
            // The ads get a real time source of their own instead of the scene's clock. The
            // language is asked for at each call and falls back to "en" while the scene has no
            // localization table.
            platform = new Platform.PlatformServices
            {
                GameServices = m_GameServices,
                Ads = new Platform.HouseAdsProvider(m_AdSource, new RealTimeSource(), () => Scene.GetService<LocalizationTable>()?.Get("language/code") ?? "en"),
            };
            Scene.SetService(platform);
        }
    }

    /// <summary>A scene with the run's clock, seed and log sinks; the log file outlives it.</summary>
    private Scene CreateScene()
    {
        var time = m_RealTime;
        // A Debug build plays like a Release one: the overlay is for --dev, or F3.
        bool dev = m_Args.Development;
        // The replay's clock wins over real time when there is one. Without --seed the low 32 bits
        // of the tick count serve as the seed; unchecked lets the long value wrap instead of
        // throwing.
        var scene = new Scene(new SceneOptions
        {
            TimeSource = (ITimeSource?)m_ReplayTime ?? time,
            Seed = m_Args.Seed ?? unchecked((int)time.UtcNow.Ticks),
            IsDevelopment = dev,
            Name = "Tornvale",
        });
        // A normal windowed run prints warnings and worse to the console; headless and development
        // runs, where someone is reading along, print information too.
        new ConsoleLogSink { Threshold = m_Args.Headless || dev ? LogSeverity.Info : LogSeverity.Warning }.Attach(scene.Log);
        // A second scene in the same run attaches the sink that is already open rather than
        // opening the same file twice.
        if (m_LogFile != null) m_LogFile.Attach(scene.Log);
        else
        {
            // A folder that cannot be written to must not keep the game from starting. The
            // complaint goes to standard error and the run goes on without a log file; other
            // exceptions still surface.
            try
            {
                m_LogFile = new LogFileSink(Path.Combine(m_Folders.LogFolder, "tornvale.log"), () => scene.Clock.LocalNow);
                m_LogFile.Attach(scene.Log);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Tornvale: cannot write the log file: " + ex.Message);
            }
        }
        return scene;
    }

    /// <summary>
    /// The player chose the practice range while the server could not be reached: the game's scene quits as on
    /// closing the window, and the range is built into a scene of its own.
    /// </summary>
    private void OpenOfflineRange()
    {
        // Kept in a local because the property points to the new scene further down, while the old
        // one must first be told to quit, silenced and parted from its sound backend.
        var old = Scene;
        old.NotifyQuit();
        var sources = new List<AudioSource>();
        // Inactive objects are included so that their sources are stopped as well.
        old.FindObjectsOfType(sources, includeInactive: true);
        using (old.Enter())
        {
            foreach (var source in sources) source.Stop();
        }
        // The open sound backend moves to the new scene instead of being opened again, and the old
        // scene gets the null backend so that it can no longer reach the device. RunWindowed still
        // owns the backend and disposes it.
        var backend = AudioSystem.Of(old).Backend;
        AudioSystem.Of(old).Backend = NullAudioBackend.Instance;
        // Clearing this makes OfflineRangeAsked false, so the switch happens once, and stops
        // AfterFrame from reading the quit flag and connection of the game left behind.
        m_Main = null;
        // The new scene starts without the old one's services. Preferences and bindings are handed
        // over here; RunFrames adds the text measurer after it has rebuilt the renderer.
        Scene = CreateScene();
        Scene.SetService(Prefs);
        Scene.SetService(Bindings);
        AudioSystem.Of(Scene).Backend = backend;
        Scene.Log.Info("Offline: the practice range, without a server");
        using (Scene.Enter()) m_Range = Range.PracticeRange.Build(Scene, demo: false, nickname: Prefs.GetString("nick", "Pilot"));
    }

    /// <summary>
    /// Set by --range or by the switch to the offline range, otherwise null. AfterFrame watches its
    /// quit request in both cases.
    /// </summary>
    private Range.PracticeRange? m_Range;

    private void BuildGame()
    {
        using (Scene.Enter())
        {
            // Unattended runs fly the range's own ship so that it fires.
            if (m_Args.Range)
            {
                // Returns before the game itself is built, so m_Main stays null and the
                // development options below have no effect on a range run.
                m_Range = Range.PracticeRange.Build(Scene, demo: m_Args.Headless || m_Args.ScreenshotFile != null);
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
                quick.Private = m_Args.Private;
            }
            if (m_Args.Watch is { } watched && Scene.IsDevelopment)
                Scene.CreateObject("DevQuickStart").AddComponent<Core.DevQuickStart>().Watch = watched;
            // Both fields come from the same constructor argument, so they are set together; the
            // double test also satisfies the null analysis.
            if (m_Recording != null && m_ReplayTime != null)
            {
                m_Replay = new Replay.ReplayPlayer(m_Main, m_ReplayTime, m_Recording);
                var view = Watching.WatcherView.Build(Scene, m_Main.Text, m_Main);
                // The local is a non-null copy for the lambda, which gives the view the real
                // length of the last frame rather than the replay clock's.
                var player = m_Replay;
                view.RealFrameSeconds = () => player.LastRealSeconds;
                Replay.ReplayControlsView.Build(Scene, m_Main.Text, m_Replay);
                m_Replay.Open();
                // Taken after the replay is open, so that the time spent building and loading does
                // not count as part of its first frame.
                m_LastFrame = m_RealTime.MonotonicSeconds;
            }
        }
    }

    /// <summary>Between frames: keeps the local relay served and tells whether the player chose to quit.</summary>
    private bool AfterFrame()
    {
        var main = m_Main;
        // Real time drives the relay. The second argument is true only while there is a game and
        // it has no connection, so a range run passes false.
        m_LocalRelay?.Tick(Scene.Clock.RealTimeSinceStartupPrecise, main != null && !main.NetworkGame.IsConnected);
        // One test for each kind of run: the game's own quit, leaving a replay, and leaving the
        // range.
        return (main != null && main.QuitRequested) || m_Replay is { Left: true } || m_Range is { QuitRequested: true };
    }

    /// <summary>Whether the game asked for the offline range this frame.</summary>
    private bool OfflineRangeAsked => m_Main is { OfflineRangeRequested: true };

    /// <summary>
    /// Replaced by OpenOfflineRange, so a reference held across frames may point to a scene that
    /// has already quit.
    /// </summary>
    public Scene Scene { get; private set; }

    public Prefs Prefs { get; }

    public ControlBindings Bindings { get; }

    public int RunHeadless()
    {
        BuildGame();
        Scene.Log.Info("Headless run" + (m_Args.Frames is int f ? $" for {f} frames" : " (Ctrl+C stops it)"));
        ListenForStop();
        // Started after BuildGame, so the time spent building is not made up for by a burst of
        // unpaced frames.
        var watch = Stopwatch.StartNew();
        long frame = 0;
        while (!m_StopRequested && (m_Args.Frames == null || frame < m_Args.Frames))
        {
            Tick(null);
            frame++;
            // Quitting is tested before the offline range, so a frame that asks for both ends the
            // run.
            if (AfterFrame()) break;
            if (OfflineRangeAsked) OpenOfflineRange();
            // Pace at 60 frames a second, as a window with vsync would.
            double due = frame / 60.0;
            // Measured against the start and not the previous frame, so oversleeping does not add
            // up: frame 120 is due at 2.0 s, and at 1.99 s the loop sleeps 10 ms, while at 2.05 s
            // it goes straight on until it has caught up.
            double wait = due - watch.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        Shutdown();
        return 0;
    }

    public int RunWindowed()
    {
        // Stored numbers are raised to the minimum, so a damaged or old preference cannot open a
        // tiny window.
        int width = Math.Max(MIN_WIDTH, Prefs.GetInt("window.width", 1280));
        int height = Math.Max(MIN_HEIGHT, Prefs.GetInt("window.height", 720));
        bool screenshotRun = m_Args.ScreenshotFile != null;
        if (screenshotRun)
        {
            // A screenshot has the reference size, whatever the player's window was.
            width = 1280;
            height = 720;
        }
        // Comes last so that --size beats both the remembered size and the screenshot's; ParseSize
        // has already checked it against the minimum.
        if (m_Args.WindowSize is { } asked) (width, height) = asked;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        // Without vsync the frame rate would have no limit, so Raylib's own cap takes over.
        // Screenshot runs ignore the preference.
        if (screenshotRun || Prefs.GetBool(Hud.SettingsView.VSYNC_PREF, true)) flags |= ConfigFlags.VSyncHint;
        else Raylib.SetTargetFPS(DesktopWindow.FPS_WITHOUT_VSYNC);
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Tornvale");
        // Nothing has been built yet, neither renderer nor game, so returning needs no shutdown.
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
        // With null the scene keeps the backend it has. The using declaration stands outside the
        // try block, so the sound device is closed after the renderer and the window.
        if (audio != null) AudioSystem.Of(Scene).Backend = audio;

        // GPU resources must go before the window does.
        m_Renderer = new RaylibRenderer(Scene);
        try
        {
            return RunFrames();
        }
        finally
        {
            // Goes through the field and not a local, because RunFrames may have put a new
            // renderer there for the offline range.
            m_Renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    private RaylibRenderer? m_Renderer;

    private int RunFrames()
    {
        var renderer = m_Renderer!;
        bool screenshotRun = m_Args.ScreenshotFile != null;
        Scene.SetService<ITextMeasurer>(renderer.TextMeasurer);
        // Completes the object the constructor registered with game services and ads; a run
        // without services gets a fresh one. This happens before BuildGame, so that the game finds
        // window and clipboard while it is being built.
        var platform = Scene.GetService<Platform.PlatformServices>() ?? new Platform.PlatformServices();
        platform.Window = new DesktopWindow(Prefs, ToggleFullscreen);
        platform.Clipboard = new DesktopClipboard();
        Scene.SetService(platform);
        var input = new RaylibInput();
        input.Bind(Bindings);
        BuildGame();

        long frame = 0;
        bool minimized = false;
        var frameTimes = Scene.IsDevelopment ? new FrameTimeLog(Scene.Log) : null;
        ListenForStop();
        while (!Raylib.WindowShouldClose() && !m_StopRequested)
        {
            // Input is read before the tick, so that a key pressed now already counts in this
            // frame.
            input.Poll(Scene.Input);
            if (Scene.Input.GetKeyDown(Engine.Key.F11)) ToggleFullscreen();
            // An overlay that is switched off may be inactive, hence the search through inactive
            // objects too.
            if (Scene.Input.GetKeyDown(Engine.Key.F3)) Scene.FindObjectOfType<Services.DebugOverlay>(includeInactive: true)?.Toggle();
            bool nowMinimized = Raylib.IsWindowMinimized();
            // Pause is reported on a change only, focus in every frame.
            if (nowMinimized != minimized)
            {
                minimized = nowMinimized;
                Scene.NotifyPause(minimized); // minimizing is going to the background
            }
            Scene.NotifyFocus(Raylib.IsWindowFocused());
            // A development screenshot of a replay shows it paused, with its controls.
            if (screenshotRun && m_Args.Development && m_Replay != null && frame + 2 >= (m_Args.Frames ?? 1)) m_Replay.Paused = true;
            frameTimes?.BeginFrame();
            // A screenshot run advances by a fixed step, so the game time in the picture depends
            // on the number of frames and not on the speed of the machine.
            Tick(screenshotRun ? 1f / 60f : null);
            renderer.Submit();
            // Ends before Present, so the time spent there is not counted as the frame's work.
            frameTimes?.EndFrame();
            RaylibRenderer.Present();
            frame++;
            RememberWindowSize();
            if (AfterFrame()) break;
            if (OfflineRangeAsked)
            {
                OpenOfflineRange();
                // A renderer is bound to the scene it was made for. The old one frees its GPU
                // resources first, and the field changes along with the local so that RunWindowed
                // disposes the right one.
                renderer.Dispose();
                m_Renderer = renderer = new RaylibRenderer(Scene);
                Scene.SetService<ITextMeasurer>(renderer.TextMeasurer);
            }
            // Without --frames the picture is taken after the first frame. A failed save ends the
            // run with exit code 1, which lets a script notice it.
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

    /// <summary>One frame: of the given length, or timed by the clock; a replay runs its own steps.</summary>
    private void Tick(float? seconds)
    {
        if (m_Replay != null)
        {
            double now = m_RealTime.MonotonicSeconds;
            // Capped at a quarter of a second: after a stall of three seconds the replay moves on
            // by 0.25 s instead of leaping ahead.
            m_Replay.Frame(seconds ?? Math.Min(now - m_LastFrame, 0.25));
            m_LastFrame = now;
        }
        else if (seconds is float given) Scene.Tick(given);
        else Scene.Tick();
    }

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            // The window takes the monitor's size first, so that fullscreen runs at that
            // resolution and not at the window's.
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
            Prefs.SetBool("window.fullscreen", true);
        }
        else
        {
            Raylib.ToggleFullscreen();
            // The remembered size is still that of the window, because RememberWindowSize skips
            // fullscreen frames. It is applied after leaving fullscreen.
            Raylib.SetWindowSize(Math.Max(MIN_WIDTH, Prefs.GetInt("window.width", 1280)), Math.Max(MIN_HEIGHT, Prefs.GetInt("window.height", 720)));
            Prefs.SetBool("window.fullscreen", false);
        }
        Prefs.Save();
    }

    /// <summary>
    /// Starts at zero, so the first windowed frame differs and stores its size.
    /// </summary>
    private Vector2 m_LastSize;

    private void RememberWindowSize()
    {
        // The size of a fullscreen or screenshot run is not the player's choice of window and
        // would overwrite it. A size given with --size in a normal run is stored.
        if (Raylib.IsWindowFullscreen() || m_Args.ScreenshotFile != null) return;
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size == m_LastSize) return;
        m_LastSize = size;
        // Changes the preferences in memory terms of this class only by SetInt; the explicit Save
        // comes in Shutdown or ToggleFullscreen.
        Prefs.SetInt("window.width", (int)size.X);
        Prefs.SetInt("window.height", (int)size.Y);
    }

    /// <summary>Ctrl+C and a termination request quit like closing the window: the score is posted and the relay told.</summary>
    private void ListenForStop()
    {
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so that the loop can see the
            // flag, finish its frame and go through Shutdown.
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
        // The game is told first and the preferences are saved second, so that what it stores
        // while quitting is still written.
        Scene.NotifyQuit();
        Prefs.Save();
        Scene.Log.Info("Bye");
    }

    /// <summary>
    /// The log file goes last, since the relay, the network simulator and the game services were
    /// given the log and may still write to it. Renderer and sound are released by RunWindowed
    /// instead.
    /// </summary>
    public void Dispose()
    {
        m_TermSignal?.Dispose();
        m_LocalRelay?.Dispose();
        m_NetSim?.Dispose();
        m_GameServices?.Dispose();
        m_AdSource?.Dispose();
        m_LogFile?.Dispose();
    }

    /// <summary>"host:port" of a relay as the base address of the services beside it.</summary>
    internal static Uri? ServicesAddressOf(string relayAddress)
    {
        if (!Relay.RelaySettings.TryParseAddress(relayAddress, out var host, out var port)) return null;
        // A host that contains a colon is an IPv6 address and needs brackets in a URI, or its last
        // group could not be told from the port.
        string h = host.Contains(':', StringComparison.Ordinal) ? "[" + host + "]" : host;
        return Uri.TryCreate("http://" + h + ":" + port + "/", UriKind.Absolute, out var uri) ? uri : null;
    }
}
