/*
 * Opens the leaderboard and achievements screens over the menu of an offline client and checks who
 * owns focus, clicks and Esc while they are up and after they close. InMenu supplies a signed-in
 * client with its scripted services, and OpenFromMenu focuses a menu button and presses Enter.
 * Loads stay queued until a test calls Deliver, and the Scores and Achievements functions are read
 * only at that moment, so a test must script them before delivering. MenuNavigator is switched off
 * while a screen is open and has to be on again afterwards.
 */
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Platform;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;
using static Tornvale.Tests.Hud.ScreenGameServices;

namespace Tornvale.Tests.Hud;

/// <summary>The service screens over the menu: opened from its buttons, modal while up, closed by Esc, Back or the game moving on.</summary>
public class ServiceScreenNavigationTests
{
    /// <summary>
    /// Both leaderboard buttons share one screen object, so every name but Achievements maps to it.
    /// </summary>
    private static ServiceScreen Screen(GameClient c, string button) =>
        button == "Achievements" ? Screens(c).Achievements : Screens(c).Leaderboard;

    private static MenuNavigator Nav(GameClient c) => c.Scene.FindObjectOfType<MenuNavigator>()!;

    [Theory]
    [InlineData("Leaderboard", "esc")]
    [InlineData("DailyLeaderboard", "esc")]
    [InlineData("Achievements", "esc")]
    [InlineData("Leaderboard", "back")]
    [InlineData("Achievements", "back")]
    [InlineData("Leaderboard", "battle")]
    [InlineData("Achievements", "battle")]
    public void TheScreenClosesAndTheMenuTakesOverAgain(string button, string how)
    {
        var (c, services) = InMenu();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the client.
        using var _ = c;
        var opener = OpenFromMenu(c, button);
        var screen = Screen(c, button);
        Assert.True(screen.IsOpen);
        Assert.False(CanvasGroup.IsInteractable(c.Main.ScreenMainMenu!));
        // Answers the loads while the screen is still up, so that it closes with its content in
        // place.
        c.With(services.Deliver);
        c.Step();

        switch (how)
        {
            case "esc":
                Press(c, Key.Escape);
                break;
            case "back":
                Events(c).SetFocus(screen.CloseButton);
                Press(c, Key.Enter);
                break;
            case "battle":
                // Leaving the MENU state must close the screen without any input from the player.
                c.With(() => c.Main.State = StateType.AWAITING);
                c.Step();
                break;
        }
        Assert.False(screen.IsOpen);
        Assert.False(Nav(c).IsQuitDialogOpen); // the Esc that closed the screen is not also a "quit?"
        Assert.True(Nav(c).Enabled);
        // The state is now AWAITING, so the checks on menu focus and the quit dialog below do not
        // apply.
        if (how == "battle") return;
        Assert.True(CanvasGroup.IsInteractable(c.Main.ScreenMainMenu!));
        Assert.Equal(opener, Events(c).Focused);
        // A fresh Esc now reaches the navigator and asks about quitting, which shows that the menu
        // has its keys back.
        Press(c, Key.Escape);
        Assert.True(Nav(c).IsQuitDialogOpen);
    }

    [Theory]
    [InlineData("Leaderboard")]
    [InlineData("Achievements")]
    public void TabAndTheClickStayInsideTheOpenScreen(string button)
    {
        var (c, services) = InMenu();
        using var _ = c;
        services.Scores = (id, _) => null; // so the Retry button is among the controls too
        OpenFromMenu(c, button);
        var screen = Screen(c, button);
        c.With(services.Deliver);
        c.Step();
        var seen = new HashSet<Selectable>();
        // Presses 0 to 3 go forward and 4 to 7 go back with Shift held, so a leak at either end of
        // the tab order is caught.
        for (int i = 0; i < 8; i++)
        {
            c.Scene.Input.SetKey(Key.Shift, i >= 4); // then Shift+Tab back
            Press(c, Key.Tab);
            var focused = Events(c).Focused;
            Assert.NotNull(focused);
            // Compares the canvas that holds the focused control with the screen itself; a control
            // of the menu beneath would belong to another canvas.
            Assert.Same(screen.SceneObject, focused.GetComponent<RectTransform>()!.Canvas?.SceneObject);
            seen.Add(focused);
        }
        Assert.Contains(screen.CloseButton!, seen);

        // The shade catches the pointer: the menu beneath cannot be clicked.
        var play = Nav(c).MainMenuFirst!;
        var center = play.GetComponent<RectTransform>()!.PixelRect;
        // Casts at the middle of the Play button. Hitting nothing passes too, since only Play
        // itself must not be the target.
        Assert.NotSame(play.SceneObject, Events(c).Raycast(new System.Numerics.Vector2(center.X + center.Width / 2, center.Y + center.Height / 2))?.SceneObject);
    }

    [Fact]
    public void OpeningOneScreenClosesTheOther()
    {
        var (c, _) = InMenu();
        using var __ = c;
        var screens = Screens(c);
        c.With(() => screens.ShowLeaderboard(c.Main.Settings.DailyLeaderboardId));
        c.Step();
        // Asked for while the leaderboard is still open, so one screen has to replace the other.
        c.With(screens.ShowAchievements);
        c.Step();
        Assert.False(screens.Leaderboard.IsOpen);
        Assert.True(screens.Achievements.IsOpen);
        // Closing the leaderboard must not switch the navigator back on while the achievements are
        // up, or one Esc would act on both.
        Assert.False(Nav(c).Enabled);
        Press(c, Key.Escape);
        Assert.False(screens.Achievements.IsOpen);
        Assert.True(Nav(c).Enabled);
        Assert.True(CanvasGroup.IsInteractable(c.Main.ScreenMainMenu!));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void BothScreensFindAllTheirTexts(string language)
    {
        var (c, services) = InMenu(language);
        using var _ = c;
        // Makes sure the seeded language took effect; otherwise the German row could pass on
        // English texts.
        Assert.Equal(language, c.Main.Text.CurrentLanguage);
        services.Scores = (id, centred) => new LeaderboardResult
        {
            LeaderboardId = id,
            Success = true,
            Global = centred ? [new LeaderboardEntry(PLAYER, 5, 40, true)] : [new LeaderboardEntry("Vega", 900, 1, false)],
        };
        // The index modulo 3 gives the records the values 0, 1, 2, 0 and so on, so the rows do not
        // all show the same case.
        services.Achievements = () => [.. AchievementsScreen.IDS.Select((id, i) => new AchievementRecord(id, i % 3))];
        foreach (var button in new[] { "Leaderboard", "DailyLeaderboard", "Achievements" })
        {
            OpenFromMenu(c, button);
            c.With(services.Deliver);
            c.Step();
            Press(c, Key.Escape);
        }
        // The second round answers with null, which brings up the texts for a failed load.
        services.Scores = (_, _) => null;
        services.Achievements = () => null;
        foreach (var button in new[] { "Leaderboard", "Achievements" })
        {
            OpenFromMenu(c, button);
            c.With(services.Deliver);
            c.Step();
            Press(c, Key.Escape);
        }
        // Missing texts are looked for in the log, so this check has to come after both the
        // answered and the failed rounds.
        Assert.DoesNotContain(c.Logs, l => l.Message.StartsWith("Localization:", StringComparison.Ordinal));
    }
}
