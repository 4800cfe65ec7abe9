/*
 * Exercises the preferences store against real files: typed values over a save and reload, damaged
 * files, bad entries, and failed writes. Each test gets its own temporary folder, which Dispose
 * deletes with all its contents. Open builds a new store on the same path, so a second Open within
 * a test reads only what reached the disk. The log is captured as "Severity: message" lines, which
 * the tests search for warnings and errors.
 */
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Prefs;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps tests that run in parallel out of each other's files.
    /// </summary>
    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "tornvale-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly LogStream m_Log = new();
    private readonly List<string> m_Lines = [];

    public PrefsTests()
    {
        Directory.CreateDirectory(m_Dir);
        m_Log.Subscribe((m, _, s) => m_Lines.Add($"{s}: {m}"));
    }

    /// <summary>
    /// The qualifier is needed: inside this namespace the bare name Prefs means the namespace, not
    /// the class.
    /// </summary>
    private string FilePath => Path.Combine(m_Dir, Engine.Prefs.FILE_NAME);

    /// <summary>
    /// The clock is fixed, so the name of a set-aside file is known in advance: 5:06:07 on 4 March
    /// 2026 gives the suffix "20260304-050607".
    /// </summary>
    private Engine.Prefs Open() => new(FilePath, m_Log, () => new DateTime(2026, 3, 4, 5, 6, 7));

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [Fact]
    public void Typed_values_survive_a_save_and_a_fresh_load()
    {
        var prefs = Open();
        prefs.SetString("nick", "Ann \"the\" Ace ✈");
        prefs.SetInt("energy", -20);
        prefs.SetLong("energy_update", 638_000_000_000_000_123L);
        prefs.SetBool("music_enabled", false);
        prefs.SetBool("sound_enabled", true);
        prefs.SetFloat("volume", 0.1f);
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        Assert.True(prefs.Save());

        var again = Open();
        Assert.Equal("Ann \"the\" Ace ✈", again.GetString("nick"));
        Assert.Equal(-20, again.GetInt("energy"));
        Assert.Equal(638_000_000_000_000_123L, again.GetLong("energy_update"));
        // The default passed here is the opposite of the stored value, so false can only have come
        // from the file.
        Assert.False(again.GetBool("music_enabled", true));
        Assert.True(again.GetBool("sound_enabled"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        // Seven keys were set and one was deleted before the save.
        Assert.Equal(6, again.Count);
        Assert.Empty(m_Lines);
    }

    [Fact]
    public void A_value_keeps_its_type()
    {
        var prefs = Open();
        prefs.SetInt("score", 1500);
        // A read through the wrong type yields the default, the caller's or the type's own, and
        // does not convert the stored 1500.
        Assert.Equal("", prefs.GetString("score"));
        Assert.Equal(7L, prefs.GetLong("score", 7));
        Assert.False(prefs.GetBool("score"));
        Assert.Equal(0, prefs.GetInt("missing"));
        // Setting a key again replaces its type along with its value. The int read below falls
        // back to 0 even though the text "1500" would parse.
        prefs.SetString("score", "1500");
        Assert.Equal(PrefKind.String, prefs.GetKind("score"));
        Assert.Equal(0, prefs.GetInt("score"));
    }

    [Theory]
    [InlineData("{ \"format\": 1, \"values\": { \"nick\": { \"type\": \"string\", \"val")]   // cut off mid-write
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"values\": 5 }")]
    [InlineData("{ \"format\": 99, \"values\": {} }")]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_on_defaults(string content)
    {
        // The file must be in place before Open, because loading happens as the store is
        // constructed.
        File.WriteAllText(FilePath, content);
        var prefs = Open();
        Assert.Equal(0, prefs.Count);
        Assert.Equal(20, prefs.GetInt("energy", 20));
        var aside = Path.Combine(m_Dir, "prefs.json.damaged-20260304-050607");
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(m_Lines, l => l.StartsWith("Warning: Prefs:", StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
        Assert.True(prefs.StartedFromDamagedFile);

        prefs.SetInt("energy", 19);
        Assert.True(prefs.Save());
        // The result is 19 and not the earlier default of 20, so the save wrote a new readable
        // file where the damaged one had been.
        Assert.Equal(19, Open().GetInt("energy"));

        // A second damage in the same second does not overwrite the first copy.
        File.WriteAllText(FilePath, "{");
        // The fixed clock produces the same timestamp again, which forces the name clash that the
        // "-2" suffix resolves.
        Open();
        Assert.True(File.Exists(aside + "-2"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_bad_entry_loses_only_itself()
    {
        // Four of the six entries are bad, each in its own way: text that is no number, 4294967296
        // which is beyond the int range, an unknown type, and a bare number where an object
        // belongs.
        File.WriteAllText(FilePath, """
            { "format": 1, "values": {
              "nick": { "type": "string", "value": "Bo" },
              "energy": { "type": "int", "value": "twenty" },
              "score": { "type": "int", "value": 4294967296 },
              "odd": { "type": "colour", "value": 1 },
              "flat": 3,
              "daily_reset": { "type": "long", "value": 42 }
            } }
            """);
        var prefs = Open();
        Assert.Equal(["daily_reset", "nick"], prefs.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(42L, prefs.GetLong("daily_reset"));
        Assert.Equal(4, m_Lines.Count(l => l.Contains("dropped", StringComparison.Ordinal)));
        // The file as a whole was readable, so it is not treated as damaged and no copy is set
        // aside.
        Assert.Empty(Directory.GetFiles(m_Dir, "*.damaged-*"));
        Assert.Equal(["energy", "flat", "odd", "score"], prefs.DroppedAtLoad.Order(StringComparer.Ordinal));
        Assert.False(prefs.StartedFromDamagedFile);
    }

    [Fact]
    public void A_whole_number_written_as_text_is_read_as_a_number_and_saved_back_as_one()
    {
        // Surrounding spaces are accepted, so " 17 " loads as 17. The score of 2147483648 is one
        // more than an int can hold and is dropped.
        File.WriteAllText(FilePath, """
            { "format": 1, "values": {
              "energy": { "type": "int", "value": " 17 " },
              "energy_update_utc": { "type": "long", "value": "-638000000000000123" },
              "score": { "type": "int", "value": "2147483648" },
              "daily_score": { "type": "int", "value": "1.5" }
            } }
            """);
        var prefs = Open();
        Assert.Equal((17, -638_000_000_000_000_123L), (prefs.GetInt("energy"), prefs.GetLong("energy_update_utc")));
        Assert.Equal(["daily_score", "score"], prefs.DroppedAtLoad.Order(StringComparer.Ordinal)); // not whole, or too big for its type
        Assert.True(prefs.Save());
        // The number now stands without quotes, so one load and save turns the text form into the
        // numeric one.
        Assert.Contains("\"value\": 17", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.Empty(Open().DroppedAtLoad);
    }

    [Fact]
    public void Saving_leaves_no_temporary_file_and_clears_a_stale_one()
    {
        // Stands for a save that was interrupted. Opening the store is enough to remove it, before
        // anything is saved.
        File.WriteAllText(FilePath + ".tmp", "{ half");
        var prefs = Open();
        Assert.False(File.Exists(FilePath + ".tmp"));
        prefs.SetString("skin", "viper");
        Assert.True(prefs.Save());
        Assert.Equal([FilePath], Directory.GetFiles(m_Dir));
        Assert.True(Open().Save()); // nothing changed, nothing written
    }

    [Fact]
    public void Save_creates_the_folder_and_reports_a_failed_write()
    {
        var nested = Path.Combine(m_Dir, "a", "b", Engine.Prefs.FILE_NAME);
        var prefs = new Engine.Prefs(nested, m_Log);
        prefs.SetBool("tutorial_showed", true);
        Assert.True(prefs.Save());
        Assert.True(new Engine.Prefs(nested, m_Log).GetBool("tutorial_showed"));

        // A plain file stands where the folder would have to be, so the folder cannot be created
        // and the save fails on any platform.
        var blocked = Path.Combine(m_Dir, "file-not-folder");
        File.WriteAllText(blocked, "x");
        var broken = new Engine.Prefs(Path.Combine(blocked, Engine.Prefs.FILE_NAME), m_Log);
        broken.SetInt("energy", 1);
        Assert.False(broken.Save());
        // A failed save returns false and logs an error without throwing, and the value stays
        // readable in memory.
        Assert.Equal(1, broken.GetInt("energy"));
        Assert.Contains(m_Lines, l => l.StartsWith("Error: Prefs: could not save", StringComparison.Ordinal));
    }
}
