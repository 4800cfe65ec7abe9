/*
 * Starts a whole offline client on a hand-written profile file and checks how damaged entries are
 * repaired. Open splices raw JSON beside a good score and ship, and the client reads the file as
 * it is constructed. The tests then compare the value in the game, the value written back, the
 * warning in the log and the notice. That notice is held until the menu state is entered, so
 * EnterMenu has to come before a count of Notices can rise. The last two tests follow names with
 * markup to the places where they are drawn.
 */
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Profile;

/// <summary>A profile file that is valid JSON but holds values of the wrong type or out of range.</summary>
public sealed class ProfileRepairTests : IDisposable
{
    /// <summary>
    /// Anchored at both ends, so remains of a damaged name around the default one would fail the
    /// match.
    /// </summary>
    private const string RANDOM_NAME = "^RandomPlayer[0-9]{4}$";

    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "tornvale-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A test that runs without a profile folder ends here with nothing to delete. Other I/O errors
    /// are not caught and fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// The entry is raw JSON placed last in the object: it may hold several members joined by
    /// commas but must not end with one. In this raw string single braces are literal and only the
    /// doubled ones insert a value. The file has to exist before the client is constructed. The
    /// caller disposes the client, which happens before the folder is deleted.
    /// </summary>
    private GameClient Open(string entry)
    {
        Directory.CreateDirectory(m_Dir);
        // Every case keeps a good score and ship beside the damaged entry: they must survive it.
        File.WriteAllText(Path.Combine(m_Dir, Prefs.FILE_NAME), $$"""
            { "format": 1, "values": {
              "score": { "type": "int", "value": 700 },
              "skin": { "type": "string", "value": "viper" },
              {{entry}}
            } }
            """);
        return new GameClient(GameClient.OFFLINE, m_Dir);
    }

    /// <summary>
    /// Compares with the client's own text table, so the count does not depend on the wording.
    /// </summary>
    private static int Notices(GameClient c) => c.Toasts.Shown.Count(t => t == c.Main.Text.Get("toast/profile_repaired"));

    private static void EnterMenu(GameClient c) => c.With(() => c.Main.State = MainController.StateType.MENU);

    [Theory]
    // A number held as text, or as another number type, is converted without a fuss.
    [InlineData("\"energy\": { \"type\": \"string\", \"value\": \"17\" }", "Keeper", 17, false)]
    [InlineData("\"energy\": { \"type\": \"int\", \"value\": \"17\" }", "Keeper", 17, false)]
    [InlineData("\"energy\": { \"type\": \"long\", \"value\": 17 }", "Keeper", 17, false)]
    [InlineData("\"energy\": { \"type\": \"float\", \"value\": 17.0 }", "Keeper", 17, false)]
    [InlineData("\"energy\": { \"type\": \"int\", \"value\": 999 }", "Keeper", 999, false)] // refills may pass the ceiling
    [InlineData("\"energy\": { \"type\": \"int\", \"value\": 0 }", "Keeper", 0, false)]
    [InlineData("\"nick\": { \"type\": \"string\", \"value\": \"  Vega  \" }", "Vega", 20, false)] // stored untrimmed by an older version
    // Anything else takes the key's default, with a warning and a notice.
    [InlineData("\"energy\": { \"type\": \"string\", \"value\": \"lots\" }", "Keeper", 20, true)]
    [InlineData("\"energy\": { \"type\": \"int\", \"value\": \"twenty\" }", "Keeper", 20, true)]
    [InlineData("\"energy\": { \"type\": \"int\", \"value\": 99999 }", "Keeper", 20, true)]
    [InlineData("\"energy\": { \"type\": \"int\", \"value\": 1000 }", "Keeper", 20, true)]
    [InlineData("\"energy\": { \"type\": \"int\", \"value\": -3 }", "Keeper", 20, true)]
    [InlineData("\"energy\": { \"type\": \"bool\", \"value\": true }", "Keeper", 20, true)]
    [InlineData("\"energy\": { \"type\": \"float\", \"value\": 2.5 }", "Keeper", 20, true)]
    [InlineData("\"nick\": { \"type\": \"int\", \"value\": 12345 }", null, 20, true)]
    [InlineData("\"nick\": { \"type\": \"string\", \"value\": \"\" }", null, 20, true)]
    [InlineData("\"nick\": { \"type\": \"string\", \"value\": \"Al\" }", null, 20, true)]
    [InlineData("\"nick\": { \"type\": \"string\", \"value\": \"Seventeen letters\" }", null, 20, true)]
    [InlineData("\"nick\": { \"type\": \"string\", \"value\": \"Bad\\u0007Bell\" }", null, 20, true)]
    public void A_wrong_type_or_range_is_repaired_for_that_key_alone(string entry, string? nick, int energy, bool repaired)
    {
        // The key under test is taken from the start of the entry, and the other key gets a valid
        // value. A failure can then come from one entry only, and a repair that touched its
        // neighbour would show.
        string key = entry.StartsWith("\"nick\"", StringComparison.Ordinal) ? "nick" : "energy";
        using var c = Open(entry + (key == "nick"
            ? ", \"energy\": { \"type\": \"int\", \"value\": 20 }"
            : ", \"nick\": { \"type\": \"string\", \"value\": \"Keeper\" }"));

        if (nick != null) Assert.Equal(nick, c.Main.Nickname);
        else Assert.Matches(RANDOM_NAME, c.Main.Nickname);
        Assert.Equal(energy, c.Main.Energy);
        Assert.Equal((700, "viper"), (c.Main.Profile.StoredScore, c.Main.Profile.SkinKey));
        // Works in both directions: a repaired key must be named in a warning, and a quiet
        // conversion must not be.
        Assert.Equal(repaired, c.Logs.Exists(l => l.Severity == LogSeverity.Warning && l.Message.Contains($"\"{key}\"", StringComparison.Ordinal)));

        // The file now holds each value under its own type, or nothing where the default applies.
        var saved = new Prefs(Path.Combine(m_Dir, Prefs.FILE_NAME), new LogStream());
        // A default energy is written back as an int 20, whereas a random name is not stored, as
        // the check on nick shows.
        Assert.Equal((PrefKind.Int, energy), (saved.GetKind("energy"), saved.GetInt("energy")));
        if (nick != null) Assert.Equal((PrefKind.String, nick), (saved.GetKind("nick"), saved.GetString("nick")));
        else Assert.False(saved.HasKey("nick"));
        // Reading the repaired file again finds nothing to drop, so the next start has nothing to
        // report.
        Assert.Empty(saved.DroppedAtLoad);

        Assert.Equal(0, Notices(c)); // told in the menu, where it can be read
        EnterMenu(c);
        Assert.Equal(repaired ? 1 : 0, Notices(c));
        // Leaving the menu and coming back must not repeat the notice: the count stays at 1, or at
        // 0 where nothing was repaired.
        c.With(() => c.Main.State = MainController.StateType.AWAITING);
        EnterMenu(c);
        Assert.Equal(repaired ? 1 : 0, Notices(c));
    }

    /// <summary>
    /// A null in kept means that the entry could not be converted and its key is gone. The text
    /// "False" becomes a bool, but the int 1 is not taken for true.
    /// </summary>
    [Theory]
    [InlineData("\"music_enabled\": { \"type\": \"string\", \"value\": \"False\" }", "music_enabled", false, false)]
    [InlineData("\"tutorial_showed\": { \"type\": \"int\", \"value\": 1 }", "tutorial_showed", null, true)]
    [InlineData("\"sound_enabled\": { \"type\": \"string\", \"value\": \"maybe\" }", "sound_enabled", null, true)]
    public void Switches_are_read_the_same_way(string entry, string key, bool? kept, bool repaired)
    {
        using var c = Open(entry);
        Assert.Equal(kept.HasValue, c.Prefs.HasKey(key));
        // The fallback passed is the opposite of the expected value, so a missing key cannot pass
        // for a stored one.
        if (kept is bool value) Assert.Equal((PrefKind.Bool, value), (c.Prefs.GetKind(key), c.Prefs.GetBool(key, !value)));
        EnterMenu(c);
        Assert.Equal(repaired ? 1 : 0, Notices(c));
        Assert.Equal(700, c.Main.Profile.StoredScore);
    }

    [Fact]
    public void Text_where_a_number_belongs_keeps_the_score_the_player_earned()
    {
        // Two entries go in together: "40" converts to an int, while "oops" cannot become a time
        // and its key is removed. Only the second one causes the notice.
        using var c = Open("\"daily_score\": { \"type\": \"string\", \"value\": \"40\" }, \"daily_reset_utc\": { \"type\": \"string\", \"value\": \"oops\" }");
        Assert.Equal((PrefKind.Int, 40), (c.Prefs.GetKind("daily_score"), c.Prefs.GetInt("daily_score")));
        Assert.False(c.Prefs.HasKey("daily_reset_utc"));
        EnterMenu(c);
        Assert.Equal(1, Notices(c)); // the time was lost, so the daily score starts again
    }

    /// <summary>
    /// The JSON breaks off after the nick key, so no single entry can be repaired. The client
    /// starts with the default energy of 20 and leaves one file with "damaged" in its name in the
    /// folder.
    /// </summary>
    [Fact]
    public void An_unreadable_file_is_also_told_once()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(Path.Combine(m_Dir, Prefs.FILE_NAME), "{ \"format\": 1, \"values\": { \"nick\": ");
        using var c = new GameClient(GameClient.OFFLINE, m_Dir);
        Assert.Equal(20, c.Main.Energy);
        EnterMenu(c);
        Assert.Equal(1, Notices(c));
        Assert.Single(Directory.GetFiles(m_Dir, "*.damaged-*"));
    }

    [Fact]
    public void A_name_with_markup_is_shown_as_typed_and_opens_no_tag()
    {
        const string nick = "<b>Ace</b>";
        using var c = Open($"\"nick\": {{ \"type\": \"string\", \"value\": \"{nick}\" }}");
        Assert.Equal(nick, c.Main.Nickname); // plain text under the rule: kept, never interpreted
        EnterMenu(c);
        c.Step();
        var texts = new List<Text>();
        c.Scene.FindObjectsOfType(texts);
        // Single also fails when the label is missing or present twice.
        var welcome = texts.Single(t => t.SceneObject.Name == "Welcome");
        // Drawn text is split into runs, so the pieces are joined before comparing. A tag taken as
        // markup would be missing from the joined text or would leave a bold run.
        string drawn = string.Concat(welcome.Runs.Select(r => welcome.GetRunText(r).ToString()));
        Assert.Equal(c.Main.Text.Format("menu/welcome", nick), drawn);
        Assert.All(welcome.Runs, r => Assert.False(r.Bold));
    }

    /// <summary>
    /// These names come from another player and from the game service, not from the profile file.
    /// The opening bracket is replaced by the look-alike U+2039, so the rich text parser finds no
    /// tag and the rest stays readable.
    /// </summary>
    [Fact]
    public void A_name_with_markup_opens_no_tag_on_the_ship_label_or_the_best_player_line()
    {
        const string nick = "<color=#ff0000>Ace";
        var arena = new Combat.Arena();
        var label = arena.Ship(arena.Player(4, nick: nick)).NickMesh!;
        var parsed = new RichText();
        parsed.Parse(label.Text, 14f);
        // Only the end is compared, which leaves room for other text before the name.
        Assert.EndsWith("\u2039color=#ff0000>Ace", parsed.PlainText, StringComparison.Ordinal);
        Assert.DoesNotContain(parsed.Runs, r => r.HasColor);

        var services = new FakeGameServices { DailyLeader = (nick, 42) };
        using var c = new GameClient(GameClient.OFFLINE, platform: new Tornvale.Platform.PlatformServices { GameServices = services });
        // The leader's name arrives as an answer of the service, so it has to be delivered before
        // the line is read.
        c.With(services.Deliver);
        var line = c.Main.BestPlayerOfDayLabel!;
        Assert.Contains("\u2039color=#ff0000>Ace", string.Concat(line.Runs.Select(r => line.GetRunText(r).ToString())), StringComparison.Ordinal);
    }
}
