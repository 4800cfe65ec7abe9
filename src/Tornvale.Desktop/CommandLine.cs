using System.Globalization;

namespace Tornvale.Desktop;

/// <summary>The client's command line.</summary>
internal sealed class CommandLine
{
    public const string USAGE = """
        Tornvale — arena shooter

        Usage: Tornvale [options]

          --help                 show this text and exit
          --headless             run the game without a window
          --screenshot FILE      save a picture of the window after --frames frames and exit
          --frames N             frames to run before the screenshot or, headless, before exiting
          --profile DIR          keep preferences and logs in DIR (one folder per local player)
          --dev                  development run: show the debug overlay
          --range                practice range: your ship among target ships, no network (Q/E: weapon)
          --mute                 no sound (the game runs silent, as without a sound device)
          --seed N               seed of the random generator (default: from the clock)
          --server HOST:PORT     play through a standalone relay server instead of the local one
                                 (default: start the relay on 127.0.0.1:5055, or join the one
                                 another local instance already runs there)
          --screen NAME          with --dev: open a screen once the menu is up, for screenshots
                                 (menu, modes, customize, refuel, quit, results, skills,
                                 leaderboard, achievements, account, ad, video,
                                 served-ad)
          --quickstart MODE      with --dev: start MODE (deathmatch, practice, duel) once the menu
                                 is up; a deathmatch then starts with two players
          --autopilot            with --quickstart: the own ship is flown by the bot brain
          --match-seconds N      with --quickstart: a deathmatch or duel lasts N seconds
          --size WxH             window size in pixels, also of a --screenshot (default 1280x720)
          --check-image FILE     exit 0 if FILE is a picture that is not blank (for CI)
          --info-url URL         web address the info messages are fetched from at start
          --replay FILE          watch a saved replay (no network); Space pauses, 1-4 set the speed

        Keys: WASD or arrows steer, the mouse aims (hold the button to fire),
        a gamepad's left stick steers and its right stick aims and fires,
        F11 toggles fullscreen, F3 toggles the debug overlay in development runs, Esc goes back.
        """;

    public bool Help { get; private set; }

    public bool Headless { get; private set; }

    public string? ScreenshotFile { get; private set; }

    public int? Frames { get; private set; }

    public string? ProfileDir { get; private set; }

    public bool Development { get; private set; }

    public bool Range { get; private set; }

    public bool Mute { get; private set; }

    public int? Seed { get; private set; }

    public string? CheckImageFile { get; private set; }

    /// <summary>"host:port" of a standalone relay; null runs or joins the local one.</summary>
    public string? Server { get; private set; }

    public string? Screen { get; private set; }

    /// <summary>The mode a development run starts at once; null for the menu.</summary>
    public Core.MainController.BattleType? QuickStart { get; private set; }

    public bool Autopilot { get; private set; }

    /// <summary>Match length of a quick-started deathmatch or duel; null keeps the mode's own.</summary>
    public int? MatchSeconds { get; private set; }

    /// <summary>A replay file to watch instead of playing; null plays.</summary>
    public string? ReplayFile { get; private set; }

    /// <summary>Base address of the info-message file; null keeps the deployment's.</summary>
    public string? InfoUrl { get; private set; }

    /// <summary>Window size asked for on the command line; null keeps the remembered one.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    public const int MIN_WIDTH = 640;
    public const int MIN_HEIGHT = 360;

    /// <summary>Parses the arguments; a mistake gives an error text instead.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out string? error)
    {
        var cl = new CommandLine();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    cl.Help = true;
                    break;
                case "--headless":
                    cl.Headless = true;
                    break;
                case "--dev":
                    cl.Development = true;
                    break;
                case "--range":
                    cl.Range = true;
                    break;
                case "--mute":
                    cl.Mute = true;
                    break;
                case "--screenshot":
                    cl.ScreenshotFile = Value();
                    if (string.IsNullOrWhiteSpace(cl.ScreenshotFile)) error = "--screenshot needs a file name";
                    break;
                case "--profile":
                    cl.ProfileDir = Value();
                    if (string.IsNullOrWhiteSpace(cl.ProfileDir)) error = "--profile needs a folder";
                    break;
                case "--frames":
                    if (!TryInt(Value(), 1, out int frames)) error = "--frames needs a whole number of at least 1";
                    else cl.Frames = frames;
                    break;
                case "--check-image":
                    cl.CheckImageFile = Value();
                    if (string.IsNullOrWhiteSpace(cl.CheckImageFile)) error = "--check-image needs a file name";
                    break;
                case "--seed":
                    if (!TryInt(Value(), int.MinValue, out int seed)) error = "--seed needs a whole number";
                    else cl.Seed = seed;
                    break;
                case "--server":
                    cl.Server = Value();
                    if (cl.Server == null || !Relay.RelaySettings.TryParseAddress(cl.Server, out _, out _))
                        error = "--server needs HOST:PORT, for example --server 192.168.1.20:5055";
                    break;
                case "--screen":
                    cl.Screen = Value();
                    if (cl.Screen == null || !Hud.ScreenPreview.IsKnown(cl.Screen))
                        error = "--screen needs one of: " + string.Join(", ", Hud.ScreenPreview.SCREENS);
                    break;
                case "--quickstart":
                    string? mode = Value();
                    if (mode != null && Enum.TryParse<Core.MainController.BattleType>(mode, true, out var type)
                        && type != Core.MainController.BattleType.NONE && !int.TryParse(mode, out _))
                        cl.QuickStart = type;
                    else error = "--quickstart needs one of: deathmatch, practice, duel";
                    break;
                case "--autopilot":
                    cl.Autopilot = true;
                    break;
                case "--match-seconds":
                    if (!TryInt(Value(), 1, out int seconds)) error = "--match-seconds needs a whole number of at least 1";
                    else cl.MatchSeconds = seconds;
                    break;
                case "--info-url":
                    cl.InfoUrl = Value();
                    if (!Tornvale.Services.InfoMessageLoader.IsWebAddress(cl.InfoUrl, out _)) error = "--info-url needs an http or https address, for example --info-url http://127.0.0.1:8080/";
                    break;
                case "--replay":
                    cl.ReplayFile = Value();
                    if (string.IsNullOrWhiteSpace(cl.ReplayFile)) error = "--replay needs a file name";
                    break;
                case "--size":
                    var size = Value()?.Split('x', 'X');
                    if (size is not { Length: 2 } || !TryInt(size[0], MIN_WIDTH, out int w) || !TryInt(size[1], MIN_HEIGHT, out int h))
                        error = $"--size needs WIDTHxHEIGHT of at least {MIN_WIDTH}x{MIN_HEIGHT}, for example --size 1920x1080";
                    else cl.WindowSize = (w, h);
                    break;
                default:
                    error = $"unknown option '{a}'";
                    break;
            }
            if (error != null) return cl;
        }
        if (cl.ScreenshotFile != null && cl.Headless) error = "--screenshot needs a window; leave out --headless";
        else if (cl.Screen != null && !cl.Development) error = "--screen is a development aid; add --dev";
        else if (cl.QuickStart != null && !cl.Development) error = "--quickstart is a development aid; add --dev";
        else if (cl.Autopilot && cl.QuickStart == null) error = "--autopilot flies a --quickstart battle; add --quickstart MODE";
        else if (cl.MatchSeconds != null && cl.QuickStart == null) error = "--match-seconds shortens a --quickstart battle; add --quickstart MODE";
        return cl;
    }

    private static bool TryInt(string? text, int min, out int value)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;
}
