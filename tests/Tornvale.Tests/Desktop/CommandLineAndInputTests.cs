/*
 * Checks how the desktop program turns its command line into settings or a one-line complaint, and
 * how keys and mouse become steering and aim vectors. The parsing cases call CommandLine.Parse and
 * compare its error text, while exit codes, help and shell completion go through Program.Run with
 * writers in place of the console. The display check receives its environment and its X probe as
 * delegates, and the input functions take plain values, so neither needs a window.
 */
using System.Numerics;
using Tornvale.Desktop;
using Tornvale.Engine;

namespace Tornvale.Tests.Desktop;

public class CommandLineAndInputTests
{
    /// <summary>
    /// A null error marks a line that must be accepted. Development options are refused without
    /// --dev even when their value is good, as with "--screen modes". A number is refused for
    /// --quickstart, so a plain Enum.TryParse, which accepts numbers, would not be enough. The
    /// texts are compared whole, so a new screen or mode changes the expected list here too.
    /// </summary>
    [Theory]
    [InlineData("--screenshot s.png --frames 120", null)]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1")]
    [InlineData("--frames -1", "--frames needs a whole number of at least 1")]
    [InlineData("--frames 3 --frames 4", "--frames is given more than once")]
    [InlineData("--size abc", "--size needs WIDTHxHEIGHT of at least 640x360, for example --size 1920x1080")]
    [InlineData("--profile --dev", "--profile needs a folder")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("--completion fish", "--completion needs one of: bash, zsh")]
    [InlineData("--frames", "--frames needs a whole number of at least 1")]
    [InlineData("--screenshot", "--screenshot needs a file name")]
    [InlineData("--profile", "--profile needs a folder")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window; leave out --headless")]
    [InlineData("--fly", "unknown option '--fly'")]
    [InlineData("--server", "--server needs HOST:PORT, for example --server 192.168.1.20:5055")]
    [InlineData("--server localhost", "--server needs HOST:PORT, for example --server 192.168.1.20:5055")]
    [InlineData("--screen modes", "--screen is a development aid; add --dev")]
    [InlineData("--size 1920", "--size needs WIDTHxHEIGHT of at least 640x360, for example --size 1920x1080")]
    [InlineData("--size 320x200", "--size needs WIDTHxHEIGHT of at least 640x360, for example --size 1920x1080")]
    [InlineData("--dev --screen lobby", "--screen needs one of: menu, modes, customize, refuel, quit, results, skills, leaderboard, achievements, account, ad, video, served-ad, settings, settings-display, settings-controls, offline, board")]
    [InlineData("--quickstart deathmatch", "--quickstart is a development aid; add --dev")]
    [InlineData("--dev --quickstart arena", "--quickstart needs one of: deathmatch, practice, duel")]
    [InlineData("--dev --quickstart 2", "--quickstart needs one of: deathmatch, practice, duel")]
    [InlineData("--dev --quickstart none", "--quickstart needs one of: deathmatch, practice, duel")]
    [InlineData("--dev --autopilot", "--autopilot flies a --quickstart battle; add --quickstart MODE")]
    [InlineData("--dev --match-seconds 20", "--match-seconds shortens a --quickstart battle; add --quickstart MODE")]
    [InlineData("--dev --quickstart duel --match-seconds 0", "--match-seconds needs a whole number of at least 1")]
    [InlineData("--net-sim 100,2", "--net-sim is a development aid; add --dev")]
    [InlineData("--dev --net-sim 100", "--net-sim needs MS,LOSS: milliseconds 0 to 2000 and a loss of 0 to 50 %, for example --net-sim 100,2")]
    [InlineData("--dev --net-sim 100,60", "--net-sim needs MS,LOSS: milliseconds 0 to 2000 and a loss of 0 to 50 %, for example --net-sim 100,2")]
    [InlineData("--dev --net-sim -5,2", "--net-sim needs MS,LOSS: milliseconds 0 to 2000 and a loss of 0 to 50 %, for example --net-sim 100,2")]
    public void ParsesOrExplains(string line, string? error)
    {
        // The line is cut at single spaces, so a case cannot hold an argument that contains a
        // space.
        var cl = CommandLine.Parse(line.Split(' '), out string? got);
        Assert.Equal(error, got);
        // Just one case has no error, so its two values can be checked here; after an error the
        // returned settings are not looked at.
        if (error == null)
        {
            Assert.Equal("s.png", cl.ScreenshotFile);
            Assert.Equal(120, cl.Frames);
        }
    }

    [Fact]
    public void ServerAndScreenAreKept()
    {
        var cl = CommandLine.Parse(["--server", "10.0.0.5:6000", "--dev", "--screen", "results", "--size", "960x600"], out string? error);
        Assert.Null(error);
        Assert.Equal((960, 600), cl.WindowSize);
        Assert.Equal("10.0.0.5:6000", cl.Server);
        Assert.Equal("results", cl.Screen);
        Assert.Equal(30, CommandLine.Parse(["--dev", "--quickstart", "duel", "--match-seconds", "30"], out _).MatchSeconds);
        // The comma separates delay from loss and the point is the decimal sign: "200,2.5" gives
        // 200 ms and 2.5 %.
        Assert.Equal((200, 2.5), CommandLine.Parse(["--dev", "--net-sim", "200,2.5"], out _).NetSim);

        // Mode names are matched without regard to case: "Deathmatch" gives DEATHMATCH.
        cl = CommandLine.Parse(["--dev", "--quickstart", "Deathmatch", "--autopilot"], out error);
        Assert.Null(error);
        Assert.Equal(Tornvale.Core.MainController.BattleType.DEATHMATCH, cl.QuickStart);
        Assert.True(cl.Autopilot);
        Assert.False(cl.Mute);
        Assert.True(CommandLine.Parse(["--mute"], out _).Mute);
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        var cl = CommandLine.Parse(["--help"], out _);
        Assert.True(cl.Help);
        // The list is written by hand, so an option is checked only once it is named here.
        foreach (var option in new[] { "--headless", "--screenshot", "--frames", "--profile", "--dev", "--seed", "--server", "--screen", "--size", "--quickstart", "--autopilot", "--mute" })
            Assert.Contains(option, CommandLine.USAGE);
    }

    [Theory]
    [InlineData("--size abc", "--size needs WIDTHxHEIGHT")]
    [InlineData("--frames -1", "--frames needs a whole number")]
    [InlineData("--fly", "unknown option '--fly'")]
    public void AMistakeExitsWithCodeTwoAndOneClearLine(string line, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // A mistake yields exit code 2 and writes to the error writer alone, so a script that
        // reads the normal output gets nothing.
        Assert.Equal(2, Program.Run(line.Split(' '), output, errors));
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Tornvale: " + message, lines[0]);
        // The text is split at the line feed only; TrimEnd removes the carriage return that
        // Windows leaves.
        Assert.Equal("Try --help.", lines[1].TrimEnd());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void HelpVersionAndCompletionScriptExitCleanly()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], output, TextWriter.Null));
        Assert.Equal(CommandLine.USAGE, output.ToString().TrimEnd());
        output = new StringWriter();
        Assert.Equal(0, Program.Run(["--version"], output, TextWriter.Null));
        Assert.StartsWith("Tornvale 0.", output.ToString());
        // The loop follows SHELLS, so a shell added there is checked as well. Each script must
        // pass the cursor position and register through the bash-style complete command, the one
        // for zsh included.
        foreach (var shell in CommandLine.SHELLS)
        {
            output = new StringWriter();
            Assert.Equal(0, Program.Run(["--completion", shell], output, TextWriter.Null));
            Assert.Contains("[suggest:${COMP_POINT}]", output.ToString());
            Assert.Contains("complete -o default -F _tornvale_complete", output.ToString());
        }
    }

    [Theory]
    [InlineData("Tornvale --scr", "--screen --screenshot")]
    [InlineData("Tornvale --quickstart ", "deathmatch duel practice")]
    [InlineData("Tornvale --dev --screen se", "served-ad settings settings-controls settings-display")]
    [InlineData("Tornvale --completion ", "bash zsh")]
    public void TheShellIsOfferedOptionsAndTheirValues(string line, string expected)
    {
        var output = new StringWriter();
        // The first argument carries the cursor position and the second the typed line. Here the
        // cursor stands at the end: "Tornvale --scr" gives [suggest:14]. A trailing space in a
        // case matters, because it starts a new, empty word for which all values are offered.
        Assert.Equal(0, Program.Run([$"[suggest:{line.Length}]", line], output, TextWriter.Null));
        // The offers are sorted by ordinal value before the comparison, so the expected text must
        // be in that order, whatever order the program prints.
        var offered = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Order(StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(' ', offered));
    }

    /// <summary>
    /// The cases cover neither variable set, Wayland without X, an X display whose probe fails, and
    /// a working X display, for which the answer is null.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "no display found (DISPLAY is not set)")]
    [InlineData(null, "wayland-0", null, "no X display in this Wayland session")]
    [InlineData(":77", null, "no X server answers there", "cannot open the display :77: no X server answers there")]
    [InlineData(":0", null, null, null)]
    public void NoDisplayIsOnePlainLine(string? display, string? wayland, string? x11Error, string? message)
    {
        // Only the two display variables are answered; other names read as unset, so the machine
        // running the test has no influence.
        string? Env(string name) => name switch { "DISPLAY" => display, "WAYLAND_DISPLAY" => wayland, _ => null };
        string? why = DisplayCheck.Missing(Env, _ => x11Error);
        if (message == null) Assert.Null(why);
        else
        {
            Assert.StartsWith(message, why);
            Assert.EndsWith("or with --headless", why);
            Assert.DoesNotContain("\n", why!, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void MouseAimIsShortUntilTheButtonIsHeld()
    {
        // Aim is measured from the screen centre, here (640, 360). The first mouse position is 640
        // pixels right of it, at the edge, yet without the button it gives only the short
        // IDLE_AIM.
        var screen = new Vector2(1280, 720);
        var up = RaylibInput.MouseAim(new Vector2(1280, 360), screen, firing: false);
        var held = RaylibInput.MouseAim(new Vector2(640, 0), screen, firing: true);
        Assert.Equal(new Vector2(RaylibInput.IDLE_AIM, 0), up);
        Assert.True(up.Length() < 18f); // below the firing threshold
        Assert.Equal(new Vector2(0, RaylibInput.FULL_DEFLECTION), held); // screen up is world up
        // At the exact centre there is no direction to scale; the result must be zero, where
        // normalising a zero vector would give NaN.
        Assert.Equal(Vector2.Zero, RaylibInput.MouseAim(screen / 2, screen, firing: true));
    }

    [Fact]
    public void KeysSteerAtFullDeflection()
    {
        var input = new InputState();
        input.SetKey(Key.W, true);
        Assert.Equal(new Vector2(0, 60), RaylibInput.Keyboard(input));
        input.SetKey(Key.Right, true);
        // Up and right together would be (60, 60) with a length of about 84.9; the result is cut
        // back to 60, so a diagonal is no stronger than a single key.
        Assert.Equal(60f, RaylibInput.Keyboard(input).Length(), 3);
        input.SetKey(Key.W, false);
        input.SetKey(Key.A, true);
        // The right arrow is still held from above, so A and Right cancel out to zero.
        Assert.Equal(Vector2.Zero, RaylibInput.Keyboard(input));
    }
}
