/*
 * Guards the localization tables in two ways. One test compares the keys of the embedded English
 * and German tables; the other walks a client through its screens in each language and fails if
 * the log holds a localization message.
 */
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Hud;

public class TermKeyTests
{
    /// <summary>
    /// Takes what stands before the first tab of each line, skipping blank lines and those starting
    /// with "#". A line without a tab makes the slice throw, so a malformed table fails the test.
    /// </summary>
    private static HashSet<string> Keys(string language)
    {
        using var stream = typeof(GameText).Assembly.GetManifestResourceStream($"Tornvale.Resources.Localization/{language}.tsv")!;
        using var reader = new StreamReader(stream);
        var keys = new HashSet<string>();
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            keys.Add(line[..line.IndexOf('\t', StringComparison.Ordinal)]);
        }
        return keys;
    }

    [Fact]
    public void GermanHasEveryEnglishTerm()
    {
        // The check runs one way: a key that exists only in German is not reported.
        var missing = Keys("English").Except(Keys("German")).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void EveryScreenFindsItsTexts(string language)
    {
        using var c = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetString(GameRoot.LANGUAGE_PREF, language));
        Assert.Equal(language, c.Main.Text.CurrentLanguage);
        c.With(() => c.Main.State = StateType.MENU);
        c.Step();
        c.With(() => c.Main.DeltaEnergy(-100));
        c.Step();
        foreach (var state in new[] { StateType.AWAITING, StateType.BATTLE_ACTIVE, StateType.BATTLE_RESULTS, StateType.MENU })
        {
            c.With(() => c.Main.State = state);
            c.Step();
        }
        c.With(() => c.Main.cb_ShowAchievements());
        c.With(() => c.Main.cb_RateUs());
        // Both calls must answer with a toast, in this order, in the language chosen.
        Assert.Equal([c.Main.Text.Get("toast/services_unavailable"), c.Main.Text.Get("toast/store_unavailable")], c.Toasts.Shown);
        Assert.DoesNotContain(c.Logs, l => l.Message.StartsWith("Localization:", StringComparison.Ordinal));
    }
}
