/*
 * Opens the achievements screen from the menu against game services whose answer each test chooses
 * beforehand. Opening the screen asks for a load, and the answer waits until the test runs Deliver
 * inside the client's scene, so the loading state can be checked before the loaded or failed one.
 * Rows, status line, error panel and keyboard focus are then read from the live screen. The answer
 * must be set before the request that is meant to receive it.
 */
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Platform;
using Tornvale.Progression;
using static Tornvale.Tests.Hud.ScreenGameServices;

namespace Tornvale.Tests.Hud;

public class AchievementsScreenTests
{
    /// <summary>
    /// Single throws when an id has no row or two, so each lookup also checks that the screen built
    /// exactly one.
    /// </summary>
    private static AchievementRowView Row(AchievementsScreen s, string id) => s.Rows.Single(r => r.Id == id);

    [Fact]
    public void EachAchievementShowsItsStateAndAHiddenOneKeepsItsSecret()
    {
        var (c, services) = InMenu();
        using var _ = c;
        // COMBO_KILLS[7] is absent from this answer, so the screen has to choose a state for it by
        // itself.
        services.Achievements = () =>
        [
            new AchievementRecord(PlayMarket.COMBO_KILLS[4], AchievementsScreen.UNLOCKED),
            new AchievementRecord(PlayMarket.COMBO_KILLS[5], AchievementsScreen.REVEALED),
            new AchievementRecord(PlayMarket.BIG_BOOM, AchievementsScreen.HIDDEN),
            new AchievementRecord(PlayMarket.PROFESSIONAL, AchievementsScreen.UNLOCKED),
            new AchievementRecord(PlayMarket.COMBO_KILLS[6], 7), // a state the game does not know
            new AchievementRecord("achievement_from_elsewhere", AchievementsScreen.UNLOCKED),
        ];
        OpenFromMenu(c, "Achievements");
        var screen = Screens(c).Achievements;
        Assert.True(screen.IsOpen);
        // The request is out but unanswered here: the loading text shows and no row does until
        // Deliver runs.
        Assert.Equal(1, services.AchievementLoads);
        Assert.Equal(c.Main.Text.Get("achievements/loading"), screen.Status.Value);
        Assert.DoesNotContain(screen.Rows, r => r.IsShown);
        c.With(services.Deliver);
        c.Step();

        var text = c.Main.Text;
        // (id, shown state, title, description, state label)
        (string Id, int State, string Title, string Info, string Label)[] expected =
        [
            (PlayMarket.COMBO_KILLS[4], AchievementsScreen.UNLOCKED, "Ultra Kill", AchievementsScreen.InfoTerm(PlayMarket.COMBO_KILLS[4]), "achievements/unlocked"),
            (PlayMarket.COMBO_KILLS[5], AchievementsScreen.REVEALED, "Monster Kill", AchievementsScreen.InfoTerm(PlayMarket.COMBO_KILLS[5]), "achievements/locked"),
            (PlayMarket.COMBO_KILLS[6], AchievementsScreen.REVEALED, "Rampage", AchievementsScreen.InfoTerm(PlayMarket.COMBO_KILLS[6]), "achievements/locked"),
            (PlayMarket.COMBO_KILLS[7], AchievementsScreen.REVEALED, "Unstoppable", AchievementsScreen.InfoTerm(PlayMarket.COMBO_KILLS[7]), "achievements/locked"), // not listed
            (PlayMarket.BIG_BOOM, AchievementsScreen.HIDDEN, AchievementRowView.HIDDEN_MARK, "achievements/hidden_info", "achievements/hidden"),
            (PlayMarket.PROFESSIONAL, AchievementsScreen.UNLOCKED, "Professional", AchievementsScreen.InfoTerm(PlayMarket.PROFESSIONAL), "achievements/unlocked"),
        ];
        // State 7 and the unlisted achievement both come out as REVEALED, while the hidden one
        // gives neither its title nor its description.
        foreach (var (id, state, title, info, label) in expected)
        {
            var row = Row(screen, id);
            Assert.True(row.IsShown, id);
            Assert.Equal((id, state, title, text.Get(info), text.Get(label)), (id, row.State, row.Title.Value, row.Info.Value, row.StateLabel.Value));
        }
        Assert.Equal(MenuStyle.ENERGY, Row(screen, PlayMarket.PROFESSIONAL).Badge.Color);
        Assert.Equal(MenuStyle.QUIET, Row(screen, PlayMarket.COMBO_KILLS[5]).Badge.Color);
        // As many rows as known ids means that the foreign id got no row.
        Assert.Equal(AchievementsScreen.IDS.Length, screen.Rows.Count(r => r.IsShown));
        // The two unlocked ones are COMBO_KILLS[4] and PROFESSIONAL; counting the foreign id, also
        // unlocked, would give 3.
        Assert.Equal(text.Format("achievements/count", 2, AchievementsScreen.IDS.Length), screen.Count.Value);
        Assert.Equal("", screen.Status.Value);
    }

    [Fact]
    public void AFailedLoadShowsTheErrorAndRetryLoadsAgain()
    {
        var (c, services) = InMenu();
        using var _ = c;
        // A null list stands for a load that failed, as opposed to an empty one.
        services.Achievements = () => null;
        OpenFromMenu(c, "Achievements");
        var screen = Screens(c).Achievements;
        c.With(services.Deliver);
        c.Step();
        c.Step();
        Assert.True(screen.Error.IsShown);
        Assert.Equal(c.Main.Text.Get("services/no_answer"), screen.Error.Message.Value);
        Assert.DoesNotContain(screen.Rows, r => r.IsShown);
        // Focus has to be on Retry, because the Enter key below acts on the focused control.
        Assert.Equal(screen.Error.Retry, Events(c).Focused);

        services.Achievements = () => [new AchievementRecord(PlayMarket.BIG_BOOM, AchievementsScreen.UNLOCKED)];
        Press(c, Key.Enter);
        Assert.Equal(2, services.AchievementLoads);
        // The error goes as soon as the retry starts, before its answer arrives.
        Assert.False(screen.Error.IsShown);
        c.With(services.Deliver);
        // No frame runs after Deliver, so the answer's callback itself must fill the row.
        Assert.Equal(AchievementsScreen.UNLOCKED, Row(screen, PlayMarket.BIG_BOOM).State);
        Assert.Equal("Big Boom", Row(screen, PlayMarket.BIG_BOOM).Title.Value);
        Assert.True(screen.IsOpen);
    }
}
