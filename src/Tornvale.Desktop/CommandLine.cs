/*
 * Turns the argument array into one checked settings object, or an error text for the player.
 * CommandLine.Parse builds a Grammar, lets System.CommandLine parse with it, and leaves early for
 * a shell's completion request or for the first mistake; otherwise it copies the option values
 * into the properties and lets Combination check the rules between options. The Grammar ties an
 * option to its custom parser and its message, and a parser reports a bad value by returning null.
 * CompletionScript closes the circle: the shell function it prints calls the program again with
 * the suggest directive, which Parse then recognises.
 */
using System.CommandLine;
using System.CommandLine.Completions;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tornvale.Desktop;

/// <summary>The client's command line, parsed by System.CommandLine; each option's mistake has one plain message.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Written by hand, apart from the descriptions in Grammar, so an option that is added, renamed
    /// or given new values has to be changed in both places.
    /// </summary>
    public const string USAGE = """
        Tornvale — arena shooter

        Usage: Tornvale [options]

          --help                 show this text and exit
          --version              show the game's version and exit
          --headless             run the game without a window
          --screenshot FILE      save a picture of the window after --frames frames and exit
          --frames N             frames to run before the screenshot or, headless, before exiting
          --profile DIR          keep preferences and logs in DIR (one folder per local player)
          --dev                  development run: show the debug overlay (F3 toggles it in any run)
          --range                practice range: your ship among target ships, no network (Q/E: weapon)
          --mute                 no sound (the game runs silent, as without a sound device)
          --seed N               seed of the random generator (default: from the clock)
          --server HOST:PORT     play through a standalone relay server instead of the local one
                                 (default: start the relay on 127.0.0.1:5055, or join the one
                                 another local instance already runs there)
          --screen NAME          with --dev: open a screen once the menu is up, for screenshots
                                 (menu, modes, customize, refuel, quit, results, skills,
                                 leaderboard, achievements, account, ad, video,
                                 served-ad, settings, settings-display, settings-controls,
                                 offline: the question of an unreachable server's splash,
                                 board: with --quickstart, the whole scoreboard as while Tab is held)
          --quickstart MODE      with --dev: start MODE (deathmatch, practice, duel) once the menu
                                 is up; a deathmatch then starts with two players
          --autopilot            with --quickstart: the own ship is flown by the bot brain
          --match-seconds N      with --quickstart: a deathmatch or duel lasts N seconds
          --private              with --quickstart: a private room; its code shows in the battle
          --watch MODE           with --dev: watch a running MODE match once the menu is up
          --size WxH             window size in pixels, also of a --screenshot (default 1280x720)
          --check-image FILE     exit 0 if FILE is a picture that is not blank (for CI)
          --info-url URL         web address the info messages are fetched from at start
          --replay FILE          watch a saved replay (no network); Space pauses, 1-4 set the speed
          --net-sim MS,LOSS      with --dev: make this client's link to the relay slow and lossy, as
                                 if MS milliseconds and LOSS % lay between two players of which each
                                 runs this (half of each on every link), for example --net-sim 100,2
          --completion SHELL     print a completion script for SHELL (bash, zsh) and exit;
                                 for example: source <(Tornvale --completion bash)

        Keys: WASD or arrows steer, the mouse aims (hold the button to fire),
        a gamepad's left stick steers and its right stick aims and fires,
        F11 toggles fullscreen, F3 toggles the debug overlay, Esc goes back.
        Settings (volumes, window, language, key bindings) are in the main menu.
        """;

    /// <summary>
    /// Lower bounds in pixels for --size, enforced by ParseSize and quoted in its message.
    /// DesktopHost takes the same constants for the remembered size and for the window's smallest
    /// size, so a size accepted here is not below the window's own limit.
    /// </summary>
    public const int MIN_WIDTH = 640;
    public const int MIN_HEIGHT = 360;

    /// <summary>
    /// Serves as the accepted values, the completion choices and the list in the error message of
    /// --completion. The comparison is case-sensitive, so "Bash" is turned down. A new entry also
    /// needs a branch in CompletionScript, which gives the bash text to anything but "zsh".
    /// </summary>
    public static readonly string[] SHELLS = ["bash", "zsh"];

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    public bool Headless { get; private set; }

    public string? ScreenshotFile { get; private set; }

    /// <summary>
    /// At least 1 when given. Null means no limit for a headless run, while a screenshot run counts
    /// it as 1.
    /// </summary>
    public int? Frames { get; private set; }

    public string? ProfileDir { get; private set; }

    public bool Development { get; private set; }

    public bool Range { get; private set; }

    public bool Mute { get; private set; }

    /// <summary>
    /// Null when not given, which is why 0 and negative numbers are usable seeds; DesktopHost then
    /// takes the seed from the clock.
    /// </summary>
    public int? Seed { get; private set; }

    public string? CheckImageFile { get; private set; }

    /// <summary>"host:port" of a standalone relay; null runs or joins the local one.</summary>
    public string? Server { get; private set; }

    /// <summary>
    /// One of the names in ScreenPreview.SCREENS, or null; Combination accepts it only together
    /// with --dev.
    /// </summary>
    public string? Screen { get; private set; }

    /// <summary>The mode a development run starts at once; null for the menu.</summary>
    public Core.MainController.BattleType? QuickStart { get; private set; }

    public bool Autopilot { get; private set; }

    /// <summary>The quick-started room is a private one.</summary>
    public bool Private { get; private set; }

    /// <summary>The mode a development run watches at once; null for none.</summary>
    public Core.MainController.BattleType? Watch { get; private set; }

    /// <summary>Match length of a quick-started deathmatch or duel; null keeps the mode's own.</summary>
    public int? MatchSeconds { get; private set; }

    /// <summary>A saved replay to watch instead of playing; null plays.</summary>
    public string? ReplayFile { get; private set; }

    /// <summary>Base address of the info-message file; null keeps the deployment's.</summary>
    public string? InfoUrl { get; private set; }

    /// <summary>A simulated owner-to-observer latency (ms) and loss (%), each client's link taking half; null for none.</summary>
    public (int LatencyMs, double LossPercent)? NetSim { get; private set; }

    /// <summary>Window size asked for on the command line; null keeps the remembered one.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>The shell a completion script is asked for.</summary>
    public string? CompletionShell { get; private set; }

    /// <summary>The parse of a shell's completion request ("[suggest]"), answered instead of running the game.</summary>
    public ParseResult? SuggestRequest { get; private set; }

    /// <summary>Parses the arguments; a mistake gives an error text instead.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, out string? error)
    {
        // Values are looked up by option object, not by name, so the reads below must use the same
        // Grammar instance that did the parsing.
        var grammar = new Grammar();
        var result = grammar.Root.Parse(args);
        var cl = new CommandLine();
        // Must come before the error check: the completion script passes the whole typed line as
        // one argument, often half finished, and FirstError would complain about it instead of
        // letting the request be answered.
        if (result.GetResult(grammar.Suggest) != null)
        {
            cl.SuggestRequest = result;
            error = null;
            return cl;
        }
        error = grammar.FirstError(result);
        // The object returned with an error here still has its default values, so a caller has to
        // look at the error first.
        if (error != null) return cl;
        // From here on the parse had no error, so a value was accepted by its parser or its option
        // is absent, which reads as null or false. Help and Version are held as plain Option
        // without a value type, hence the test for their presence.
        cl.Help = result.GetResult(grammar.Help) != null;
        cl.Version = result.GetResult(grammar.Version) != null;
        cl.Headless = result.GetValue(grammar.Headless);
        cl.Development = result.GetValue(grammar.Dev);
        cl.Range = result.GetValue(grammar.Range);
        cl.Mute = result.GetValue(grammar.Mute);
        cl.Autopilot = result.GetValue(grammar.Autopilot);
        cl.Private = result.GetValue(grammar.Private);
        cl.Watch = result.GetValue(grammar.Watch);
        cl.ScreenshotFile = result.GetValue(grammar.Screenshot);
        cl.ProfileDir = result.GetValue(grammar.Profile);
        cl.CheckImageFile = result.GetValue(grammar.CheckImage);
        cl.Frames = result.GetValue(grammar.Frames);
        cl.Seed = result.GetValue(grammar.Seed);
        cl.Server = result.GetValue(grammar.Server);
        cl.Screen = result.GetValue(grammar.Screen);
        cl.QuickStart = result.GetValue(grammar.QuickStart);
        cl.MatchSeconds = result.GetValue(grammar.MatchSeconds);
        cl.InfoUrl = result.GetValue(grammar.InfoUrl);
        cl.ReplayFile = result.GetValue(grammar.Replay);
        cl.WindowSize = result.GetValue(grammar.Size);
        cl.NetSim = result.GetValue(grammar.NetSim);
        cl.CompletionShell = result.GetValue(grammar.Completion);
        // Runs last because it reads the filled properties. If it finds a mistake, the returned
        // object is filled but must not be run.
        error = cl.Combination();
        return cl;
    }

    /// <summary>The command for a shell's completion: every option, and the values of those with a fixed set.</summary>
    public static RootCommand BuildCommand() => new Grammar().Root;

    /// <summary>The rules between options that no single option can check.</summary>
    private string? Combination()
    {
        // The first broken rule wins, so a player may meet them one after another: "--autopilot"
        // alone asks for --quickstart, and "--autopilot --quickstart duel" then asks for --dev.
        // This first rule exists because a headless run opens no window that a picture could be
        // taken of.
        if (ScreenshotFile != null && Headless) return "--screenshot needs a window; leave out --headless";
        if (Screen != null && !Development) return "--screen is a development aid; add --dev";
        if (QuickStart != null && !Development) return "--quickstart is a development aid; add --dev";
        // Autopilot, match length and privacy are settings of the DevQuickStart component, which
        // DesktopHost creates with them just for --quickstart; without this check they would be
        // dropped silently.
        if (Autopilot && QuickStart == null) return "--autopilot flies a --quickstart battle; add --quickstart MODE";
        if (MatchSeconds != null && QuickStart == null) return "--match-seconds shortens a --quickstart battle; add --quickstart MODE";
        if (NetSim != null && !Development) return "--net-sim is a development aid; add --dev";
        if (Private && QuickStart == null) return "--private makes a --quickstart room private; add --quickstart MODE";
        if (Watch != null && !Development) return "--watch is a development aid; add --dev";
        // Both are served by a DevQuickStart component in the scene, one told to play and one told
        // to watch; with the two options together both would be created.
        if (Watch != null && QuickStart != null) return "--watch and --quickstart exclude each other: one client watches, another plays";
        return null;
    }

    /// <summary>A script that asks this program for its completions, for the shell named.</summary>
    public static string CompletionScript(string shell, string program)
    {
        // Makes the path one shell word. Inside single quotes nothing is special but the quote
        // itself, so each one closes the string, adds an escaped quote and opens it again:
        // /opt/bob's/game becomes '/opt/bob'\''s/game'.
        string quoted = "'" + program.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
        // The doubled dollar sign makes {{quoted}} the inserted value and leaves the shell's own
        // ${...} as it stands. IFS is a newline so that a suggestion containing spaces stays
        // whole, the program's error output is dropped so that it does not disturb the prompt, and
        // "-o default" falls back to file names when nothing matches.
        string bash = $$"""
            # Tornvale completion for bash: source <(Tornvale --completion bash)
            _tornvale_complete() {
              local IFS=$'\n'
              COMPREPLY=( $(compgen -W "$({{quoted}} "[suggest:${COMP_POINT}]" "${COMP_LINE}" 2>/dev/null)" -- "${COMP_WORDS[COMP_CWORD]}") )
            }
            complete -o default -F _tornvale_complete Tornvale Tornvale.Desktop {{quoted}}
            """;
        // The zsh module bashcompinit supplies the complete and compgen commands of bash, so the
        // same function serves both shells once the module is loaded; the loading line must
        // therefore come first.
        return shell == "zsh" ? "autoload -U +X bashcompinit && bashcompinit\n" + bash.Replace("for bash", "for zsh", StringComparison.Ordinal) : bash;
    }

    /// <summary>The options, each with its description, its parser and the message a bad value gets.</summary>
    private sealed class Grammar
    {
        /// <summary>
        /// RootCommand brings its own help option, version option and suggest directive, which the
        /// constructor looks up rather than creates. Field initialisers run before the constructor
        /// body, so Root exists when the option builders add to it.
        /// </summary>
        public readonly RootCommand Root = new("Tornvale — arena shooter");
        public readonly Option Help;
        public readonly Option Version;
        public readonly SuggestDirective Suggest;
        /// <summary>
        /// The switches can be field initialisers because Flag is static and touches no instance
        /// state; they join Root at the end of the constructor. Options with a value register
        /// themselves in Root and m_Messages and are therefore built in the constructor body.
        /// </summary>
        public readonly Option<bool> Headless = Flag("--headless", "run the game without a window");
        public readonly Option<bool> Dev = Flag("--dev", "development run: show the debug overlay");
        public readonly Option<bool> Range = Flag("--range", "practice range: your ship among target ships, no network");
        public readonly Option<bool> Mute = Flag("--mute", "no sound");
        public readonly Option<bool> Autopilot = Flag("--autopilot", "with --quickstart: the own ship is flown by the bot brain");
        public readonly Option<bool> Private = Flag("--private", "with --quickstart: a private room; its code shows in the battle");
        /// <summary>
        /// The value type is nullable here and in the other options that take a value, so that an
        /// absent option reads as null and a parser can return null to turn a word down.
        /// </summary>
        public readonly Option<Core.MainController.BattleType?> Watch;
        public readonly Option<string?> Screenshot;
        public readonly Option<string?> Profile;
        public readonly Option<string?> CheckImage;
        public readonly Option<int?> Frames;
        public readonly Option<int?> Seed;
        public readonly Option<int?> MatchSeconds;
        public readonly Option<string?> Server;
        public readonly Option<string?> Screen;
        public readonly Option<Core.MainController.BattleType?> QuickStart;
        public readonly Option<string?> InfoUrl;
        public readonly Option<string?> Replay;
        public readonly Option<(int, int)?> Size;
        public readonly Option<(int, double)?> NetSim;
        public readonly Option<string?> Completion;

        /// <summary>
        /// The message for an option with a value, by option object. Valued fills it and FirstError
        /// reads it, so that errors raised by the library itself, such as a missing value, get the
        /// same words as a value the parser refused.
        /// </summary>
        private readonly Dictionary<Option, string> m_Messages = [];

        public Grammar()
        {
            // First throws if the library does not supply the symbol, so such a mismatch shows at
            // the first parse and not as a silently dead option.
            Help = Root.Options.First(o => o.Name == "--help");
            Version = Root.Options.First(o => o.Name == "--version");
            Suggest = Root.Directives.OfType<SuggestDirective>().First();
            Screenshot = Text("--screenshot", "FILE", "save a picture of the window after --frames frames and exit", "--screenshot needs a file name");
            Profile = Text("--profile", "DIR", "keep preferences and logs in DIR", "--profile needs a folder");
            CheckImage = Text("--check-image", "FILE", "exit 0 if FILE is a picture that is not blank", "--check-image needs a file name");
            // The fourth argument is the smallest accepted value, itself included: "--frames 1"
            // passes and "--frames 0" gets the message.
            Frames = Number("--frames", "frames to run before the screenshot or, headless, before exiting", 1, "--frames needs a whole number of at least 1");
            // int.MinValue as the minimum switches the lower bound off, leaving the range of an
            // int as the limit.
            Seed = Number("--seed", "seed of the random generator", int.MinValue, "--seed needs a whole number");
            MatchSeconds = Number("--match-seconds", "with --quickstart: a deathmatch or duel lasts N seconds", 1, "--match-seconds needs a whole number of at least 1");
            // Checked with the same TryParseAddress that DesktopHost.ServicesAddressOf uses later
            // to split host and port, so an address that passes here also splits there.
            Server = Text("--server", "HOST:PORT", "play through a standalone relay server",
                "--server needs HOST:PORT, for example --server 192.168.1.20:5055", v => Relay.RelaySettings.TryParseAddress(v, out _, out _));
            // ScreenPreview supplies the test, the completion choices and the list in the message,
            // so a new screen needs no change here beyond the usage text.
            Screen = Text("--screen", "NAME", "with --dev: open a screen once the menu is up",
                "--screen needs one of: " + string.Join(", ", Hud.ScreenPreview.SCREENS), Hud.ScreenPreview.IsKnown, Hud.ScreenPreview.SCREENS);
            InfoUrl = Text("--info-url", "URL", "web address the info messages are fetched from at start",
                "--info-url needs an http or https address, for example --info-url http://127.0.0.1:8080/", v => Services.InfoMessageLoader.IsWebAddress(v, out _));
            Replay = Text("--replay", "FILE", "watch a saved replay (no network)", "--replay needs a file name");
            Completion = Text("--completion", "SHELL", "print a completion script for SHELL and exit",
                "--completion needs one of: " + string.Join(", ", SHELLS), v => SHELLS.Contains(v), SHELLS);

            // Feeds the messages and the completion of --quickstart and --watch. ParseMode decides
            // by the BattleType enum and not by this list, so a new mode has to be added here to
            // be offered.
            string[] modes = ["deathmatch", "practice", "duel"];
            QuickStart = Valued<Core.MainController.BattleType?>("--quickstart", "MODE", "with --dev: start MODE once the menu is up",
                "--quickstart needs one of: " + string.Join(", ", modes), ParseMode, modes);
            NetSim = Valued<(int, double)?>("--net-sim", "MS,LOSS", "with --dev: a slow and lossy link to the relay",
                "--net-sim needs MS,LOSS: milliseconds 0 to 2000 and a loss of 0 to 50 %, for example --net-sim 100,2", ParseNetSim);
            Watch = Valued<Core.MainController.BattleType?>("--watch", "MODE", "with --dev: watch a running MODE match once the menu is up",
                "--watch needs one of: " + string.Join(", ", modes), ParseMode, modes);
            // The three sizes are suggestions for completion; another size passes too, as long as
            // both sides reach their minimum.
            Size = Valued<(int, int)?>("--size", "WxH", "window size in pixels, also of a --screenshot",
                $"--size needs WIDTHxHEIGHT of at least {MIN_WIDTH}x{MIN_HEIGHT}, for example --size 1920x1080", ParseSize, ["1280x720", "1920x1080", "960x600"]);
            // Switches have neither parser nor message and so do not pass through Valued, which
            // adds the other options. A new switch must be listed here or the parser reports it as
            // unknown.
            foreach (var o in new Option[] { Headless, Dev, Range, Mute, Autopilot, Private }) Root.Add(o);
        }

        /// <summary>The first mistake in the player's words: an unknown word, a bad value, a missing one.</summary>
        public string? FirstError(ParseResult result)
        {
            // Unmatched words come before the library's errors so that a typing mistake is named
            // in the game's own words: "--mutee" gives "unknown option '--mutee'" and "mute" gives
            // "unexpected argument 'mute'". The loop returns at its first token.
            foreach (var token in result.UnmatchedTokens)
                return token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'";
            foreach (var e in result.Errors)
            {
                // Asked before the option's own message, which would mislead: "--frames 5 --frames
                // 6" would be told that it needs a whole number although both are.
                if (e.SymbolResult is OptionResult { IdentifierTokenCount: > 1 } twice) return $"{twice.Option.Name} is given more than once";
                // Errors that belong to no option, or to one without a message of its own, fall
                // through to the library's text.
                if (Owner(e.SymbolResult) is { } option && m_Messages.TryGetValue(option, out var message)) return message;
                return e.Message;
            }
            return null;
        }

        private static Option? Owner(SymbolResult? result)
        {
            // An error in a value hangs on the argument's result, below the option's, so the
            // search climbs the parents until it meets an option. An error on the command itself
            // reaches the top and gives null.
            for (var r = result; r != null; r = r.Parent)
                if (r is OptionResult o) return o.Option;
            return null;
        }

        /// <summary>
        /// Zero arity keeps a switch from swallowing the next word: in "--mute false" the word
        /// "false" stays unmatched and is reported as unexpected, instead of switching the option
        /// off.
        /// </summary>
        private static Option<bool> Flag(string name, string description) => new(name) { Description = description, Arity = ArgumentArity.Zero };

        /// <summary>
        /// Blank text is refused before the extra test runs, so that test does not get an empty
        /// word. Returning null is what makes Valued report the message.
        /// </summary>
        private Option<string?> Text(string name, string helpName, string description, string message, Func<string, bool>? valid = null, string[]? choices = null)
            => Valued(name, helpName, description, message, v => !string.IsNullOrWhiteSpace(v) && (valid == null || valid(v)) ? v : null, choices);

        /// <summary>
        /// The cast to a nullable int matters: a refused number must become null, since 0 can be a
        /// proper value.
        /// </summary>
        private Option<int?> Number(string name, string description, int min, string message)
            => Valued<int?>(name, "N", description, message, v => TryInt(v, min, out int n) ? n : null);

        /// <summary>An option with one value; a value that <paramref name="parse"/> turns down gets <paramref name="message"/>.</summary>
        private Option<T> Valued<T>(string name, string helpName, string description, string message, Func<string, T> parse, string[]? choices = null)
        {
            var option = new Option<T>(name)
            {
                Description = description,
                HelpName = helpName,
                Arity = ArgumentArity.ExactlyOne,
                CustomParser = result =>
                {
                    // "--profile --dev" is a forgotten value, not a folder named "--dev".
                    string? word = result.Tokens.Count == 1 ? result.Tokens[0].Value : null;
                    // Only a double dash marks a forgotten value; a single one gets through, so
                    // the parser for --seed can still receive "-5".
                    T value = word != null && !word.StartsWith("--", StringComparison.Ordinal) ? parse(word) : default!;
                    // Null is the single sign of failure, for a missing word and a refused one
                    // alike. T must therefore be a nullable or reference type: with a plain int
                    // the default 0 would not equal null and a mistake would pass as a value.
                    if (value == null) result.AddError(message);
                    return value;
                },
            };
            // The choices steer completion alone; whether a word is accepted is up to the parse
            // function.
            if (choices != null)
            {
                option.CompletionSources.Clear(); // an enum's own names would come in upper case too
                option.CompletionSources.Add(choices);
            }
            m_Messages[option] = message;
            Root.Add(option);
            return option;
        }

        /// <summary>
        /// Case is ignored, so "Duel" and "duel" are the same. Enum.TryParse also takes numbers,
        /// even ones without a name in the enum, hence the extra test that turns away "2"; NONE is
        /// a member but no mode to start.
        /// </summary>
        private static Core.MainController.BattleType? ParseMode(string mode)
            => Enum.TryParse<Core.MainController.BattleType>(mode, true, out var type) && type != Core.MainController.BattleType.NONE
                && !int.TryParse(mode, out _) ? type : null;

        private static (int, double)? ParseNetSim(string text)
        {
            // The comma separates the two numbers, so decimals need a point whatever the system's
            // language: "100,1.5" gives 100 ms and 1.5 %, while "100,1,5" has three parts and is
            // refused. The range test also stops NaN, which double.TryParse accepts but which
            // fails both comparisons.
            var parts = text.Split(',');
            return parts.Length == 2 && TryInt(parts[0], 0, out int ms) && ms <= 2000
                && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double loss) && loss is >= 0 and <= 50
                ? (ms, loss)
                : null;
        }

        private static (int, int)? ParseSize(string text)
        {
            // Each side has its own minimum and no maximum: "1920x1080" and "1920X1080" pass,
            // "1920x300" fails because 300 is below 360.
            var size = text.Split('x', 'X');
            return size.Length == 2 && TryInt(size[0], MIN_WIDTH, out int w) && TryInt(size[1], MIN_HEIGHT, out int h) ? (w, h) : null;
        }
    }

    /// <summary>
    /// Null, other text and overflow give false. A number below the minimum gives false as well but
    /// still leaves itself in value, so callers may use value only after true. The invariant
    /// culture keeps the result the same on every system; a leading sign and surrounding blanks are
    /// allowed, digit grouping is not.
    /// </summary>
    private static bool TryInt(string? text, int min, out int value)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;
}
