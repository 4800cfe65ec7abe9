/*
 * Loads small in-memory English and Russian tables and checks parsing, fallback, language choice
 * and formatting. Build returns the table with a list that collects each log entry as "severity:
 * message", so tests can count warnings as well as compare texts. Loading already logs one entry,
 * for the malformed English line.
 */
using System.Globalization;
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Localization;

public class LocalizationTableTests
{
    private const string ENGLISH = "# menu\nmenu/welcome\tWelcome, {0}!\nmenu/best_player\tBest: {0} {1} ({2})\r\nhelp/lines\tOne\\nTwo\\tTab \\\\n\n\nbad line without tab\nbattle/only_en\tEnglish only\n";
    private const string RUSSIAN = "menu/welcome\tПривет, {0}!\n";

    private static (LocalizationTable Table, List<string> Log) Build()
    {
        var log = new LogStream();
        var lines = new List<string>();
        log.Subscribe((m, _, s) => lines.Add($"{s}: {m}"));
        var table = new LocalizationTable(log);
        table.Load("English", new StringReader(ENGLISH), "en");
        table.Load("Russian", new StringReader(RUSSIAN), "ru");
        return (table, lines);
    }

    [Fact]
    public void Tables_read_keys_texts_escapes_and_placeholders()
    {
        var (table, log) = Build();
        table.SetLanguage("English");
        Assert.Equal("Welcome, Ann!", table.Format("menu/welcome", "Ann"));
        Assert.Equal("Best: Bo 120 (7)", table.Format("menu/best_player", "Bo", 120, 7));
        Assert.Equal("One\nTwo\tTab \\n", table.Get("help/lines"));
        Assert.Single(log, l => l.Contains("line 6", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_key_shows_the_key_and_warns_once()
    {
        var (table, log) = Build();
        table.SetLanguage("Russian");
        // Drops the entry left by loading, so that the count below covers lookups only.
        log.Clear();
        Assert.Equal("menu/nope", table.Get("menu/nope"));
        Assert.Equal("menu/nope", table.Format("menu/nope", 1));
        Assert.Equal("English only", table.Get("battle/only_en"));
        Assert.Equal("English only", table.Get("battle/only_en"));
        // Four lookups but two keys: menu/nope warns once across Get and Format, and
        // battle/only_en warns once for falling back to English.
        Assert.Equal(2, log.Count);
        Assert.All(log, l => Assert.StartsWith("Warning: Localization:", l, StringComparison.Ordinal));
    }

    /// <summary>
    /// A setting that names a loaded table beats the culture. A null, empty or unknown setting
    /// falls through to the culture's language, and a culture without a table ends at English.
    /// </summary>
    [Theory]
    [InlineData("Russian", "en-US", "Russian")]
    [InlineData(null, "ru-RU", "Russian")]
    [InlineData("", "de-DE", "English")]
    [InlineData("Klingon", "ru", "Russian")]
    public void The_language_comes_from_the_setting_or_the_culture(string? setting, string culture, string expected)
    {
        var (table, _) = Build();
        Assert.Equal(expected, table.SelectLanguage(setting, CultureInfo.GetCultureInfo(culture)));
        Assert.Equal(expected, table.CurrentLanguage);
    }

    [Fact]
    public void A_broken_pattern_is_shown_unfilled()
    {
        var log = new LogStream();
        var table = new LocalizationTable(log);
        table.Load("English", new StringReader("x\tvalue {0} and {1\n"));
        // The unclosed brace makes the pattern invalid for formatting, so the raw text comes back
        // instead of an exception.
        Assert.Equal("value {0} and {1", table.Format("x", 5));
    }
}
