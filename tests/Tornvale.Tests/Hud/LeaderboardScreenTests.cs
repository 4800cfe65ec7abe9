/*
 * Drives the leaderboard screen in an offline client against a fake score service that holds its
 * answers until Deliver is called. A test sets services.Scores, opens the screen from the menu,
 * checks the loading state if it matters, then delivers inside c.With and looks at the phase, rows
 * and status text. Because delivery is a separate step, a test can change tabs or close the screen
 * while a load is still pending. The window-size test opens the achievements screen as well, and
 * the name-shortening test calls the row's helper directly without a client.
 */
using System.Numerics;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Platform;
using Tornvale.Tests.Harness;
using static Tornvale.Tests.Hud.ScreenGameServices;

namespace Tornvale.Tests.Hud;

public class LeaderboardScreenTests
{
    /// <summary>
    /// Supplies the board ids that the client's requests are compared with.
    /// </summary>
    private static readonly GameSettings s_Settings = new();

    /// <summary>A board of <paramref name="size"/> pilots; the player holds <paramref name="ownRank"/> (0: no entry).</summary>
    private static Func<string, bool, LeaderboardResult?> Board(int size, int ownRank, bool markedInTop = true) => (id, centred) =>
    {
        // Scores fall as ranks rise: rank 1 has 9999 and rank 23 has 9977. The marked flag only
        // reaches the player's row, so a test can leave that row unmarked.
        LeaderboardEntry Row(int rank, bool marked) =>
            rank == ownRank ? new(PLAYER, 10_000 - rank, rank, marked) : new("Pilot" + rank, 10_000 - rank, rank, false);
        // The centred query returns just the player's row, or an empty list when ownRank is 0. The
        // other query is cut at TOP_COUNT, so with size 30 and ownRank 23 the player appears only
        // in the centred answer.
        var rows = centred
            ? (ownRank > 0 ? [Row(ownRank, true)] : new List<LeaderboardEntry>())
            : Enumerable.Range(1, Math.Min(size, LeaderboardScreen.TOP_COUNT)).Select(r => Row(r, markedInTop)).ToList();
        return new LeaderboardResult { LeaderboardId = id, Success = true, Global = rows };
    };

    /// <summary>
    /// Returns with the load still pending, so the caller has to deliver before it can expect rows.
    /// </summary>
    private static LeaderboardScreen OpenTotal(GameClient c)
    {
        OpenFromMenu(c, "Leaderboard");
        return Screens(c).Leaderboard;
    }

    /// <summary>
    /// Skips row views that are not shown, so an empty array means the list displays nobody.
    /// </summary>
    private static string[] Names(LeaderboardScreen s) => [.. s.TopRows.Where(r => r.IsShown).Select(r => r.Name.Value)];

    [Theory]
    [InlineData(30, 3, true, 2, 0)] // the player is among the top and marked as such
    [InlineData(30, 4, false, 3, 0)] // among the top, found by rank and name where the service did not mark the row
    [InlineData(30, 23, true, -1, 23)] // below the top: the own place is added under it
    [InlineData(30, 0, true, -1, 0)] // no entry for the player
    [InlineData(3, 0, true, -1, 0)] // a short board
    public void TheTopRowsShowWithTheOwnRowLitAndTheOwnPlaceAddedWhenOutside(int size, int ownRank, bool marked, int litRow, int ownPlace)
    {
        var (c, services) = InMenu();
        // Disposes the client that came out of the tuple when the test ends.
        using var _ = c;
        services.Scores = Board(size, ownRank, marked);
        var screen = OpenTotal(c);
        Assert.Equal(LeaderboardScreen.Phase.Loading, screen.Current);
        Assert.Equal(c.Main.Text.Get("leaderboard/loading"), screen.Status.Value);
        // Opening sends two requests for the same board, in this order: the top list, then a
        // centred one for a single row that finds the player's own place.
        Assert.Equal([(s_Settings.TopLeaderboardId, false, LeaderboardScreen.TOP_COUNT), (s_Settings.TopLeaderboardId, true, 1)],
            services.ScoreLoads.Select(l => (l.Board, l.Centred, l.Count)));
        c.With(services.Deliver);
        c.Step();

        Assert.Equal(LeaderboardScreen.Phase.Shown, screen.Current);
        int shown = Math.Min(size, LeaderboardScreen.TOP_COUNT);
        Assert.Equal(shown, screen.TopRows.Count(r => r.IsShown));
        var first = screen.TopRows[0];
        // Rank 1 scores 10,000 - 1, shown as 9999 without a thousands separator.
        Assert.Equal(("#1", ownRank == 1 ? PLAYER : "Pilot1", "9999"), (first.Rank.Value, first.Name.Value, first.Score.Value));
        // litRow is a zero-based index, so rank 3 lights row 2. With -1 no listed row may be lit,
        // which also covers rank 23, where the player's row stands apart from the list.
        Assert.Equal(litRow < 0 ? [] : [litRow], screen.TopRows.Select((r, i) => (r, i)).Where(p => p.r.IsOwn).Select(p => p.i));
        if (litRow >= 0) Assert.Equal(PLAYER, screen.TopRows[litRow].Name.Value);
        // The own place and the gap above it appear together, and only for a player ranked outside
        // the listed rows.
        Assert.Equal(ownPlace > 0, screen.OwnPlace.IsShown);
        Assert.Equal(ownPlace > 0, screen.Gap.SceneObject.ActiveSelf);
        if (ownPlace > 0)
        {
            Assert.True(screen.OwnPlace.IsOwn);
            Assert.Equal(("#" + ownPlace, PLAYER), (screen.OwnPlace.Rank.Value, screen.OwnPlace.Name.Value));
            // It follows the listed rows rather than overlapping them.
            Assert.True(screen.OwnPlace.Root.PixelRect.Y > screen.TopRows[shown - 1].Root.PixelRect.Y + LeaderboardScreen.ROW_HEIGHT * 0.5f);
        }
        // The loading text has to be gone once the rows are in.
        Assert.Equal("", screen.Status.Value);
    }

    [Fact]
    public void AnEmptyBoardSaysSo()
    {
        var (c, services) = InMenu();
        using var _ = c;
        // Both answers succeed with no rows, so the screen ends in Shown with a message rather
        // than in Failed.
        services.Scores = Board(0, 0);
        var screen = OpenTotal(c);
        c.With(services.Deliver);
        Assert.Equal(LeaderboardScreen.Phase.Shown, screen.Current);
        Assert.Empty(Names(screen));
        Assert.False(screen.OwnPlace.IsShown);
        Assert.Equal(c.Main.Text.Get("leaderboard/empty"), screen.Status.Value);
    }

    [Fact]
    public void MarkupInANameIsShownAsTyped()
    {
        var (c, services) = InMenu();
        using var _ = c;
        // Holds two tags that would change colour and size if the label parsed them.
        const string NAME = "<color=red>Ace<size=90>";
        services.Scores = (id, centred) => new LeaderboardResult
        {
            LeaderboardId = id,
            Success = true,
            Global = centred ? [] : [new LeaderboardEntry(NAME, 500, 1, false)],
        };
        var screen = OpenTotal(c);
        c.With(services.Deliver);
        c.Step();
        var name = screen.TopRows[0].Name;
        Assert.False(name.RichText);
        // Each opening bracket is replaced by U+2039 while the closing ones stay, so no tag is
        // left to parse even apart from the RichText flag.
        Assert.Equal("\u2039color=red>Ace\u2039size=90>", name.Value);
        // Equal texts show that nothing was stripped from the name as markup.
        Assert.Equal(name.Value, name.PlainText.ToString());
        Assert.All(name.Runs, run => Assert.False(run.HasColor));
    }

    /// <summary>
    /// A line break or tab becomes a space. The 26 letters are cut to the first 22 plus two dots,
    /// 24 characters in all, while a short name passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("Line\nBreak\tTab", "Line Break Tab")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRSTUV..")]
    [InlineData("Nova", "Nova")]
    public void ANameNeverSpillsOutOfItsRow(string name, string shown) => Assert.Equal(shown, LeaderboardRowView.SafeName(name));

    [Theory]
    [InlineData(false, "")] // the service could not answer at all
    [InlineData(true, "")] // it answered with a failure but no words for it
    [InlineData(true, "Leaderboard server is down for maintenance")]
    public void AFailedLoadShowsTheErrorAndRetryLoadsAgain(bool answered, string message)
    {
        var (c, services) = InMenu();
        using var _ = c;
        // A null result stands for no answer at all; it and an empty message both end in the same
        // services/no_answer text.
        services.Scores = (id, _) => answered ? new LeaderboardResult { LeaderboardId = id, Success = false, Message = message } : null;
        var screen = OpenTotal(c);
        c.With(services.Deliver);
        c.Step();
        c.Step();

        Assert.Equal(LeaderboardScreen.Phase.Failed, screen.Current);
        Assert.True(screen.Error.IsShown);
        Assert.Equal(message.Length > 0 ? message : c.Main.Text.Get("services/no_answer"), screen.Error.Message.Value);
        Assert.Empty(Names(screen));
        // Retry must hold the focus, because the Enter pressed below is what starts the second
        // load.
        Assert.Equal(screen.Error.Retry, Events(c).Focused);

        services.Scores = Board(30, 12);
        // Cleared so that the count of two below covers only the requests made by the retry.
        services.ScoreLoads.Clear();
        Press(c, Key.Enter);
        Assert.Equal(2, services.ScoreLoads.Count);
        Assert.False(screen.Error.IsShown);
        Assert.Equal(LeaderboardScreen.Phase.Loading, screen.Current);
        c.With(services.Deliver);
        c.Step();
        Assert.Equal(LeaderboardScreen.Phase.Shown, screen.Current);
        // Rank 12 lies outside the ten listed rows, so the own place is shown as well.
        Assert.Equal(10, Names(screen).Length);
        Assert.True(screen.OwnPlace.IsShown);
        Assert.True(screen.IsOpen);
    }

    [Fact]
    public void TheTodayTabLoadsTodaysBoardAndAnAnswerForTheOtherTabIsDropped()
    {
        var (c, services) = InMenu();
        using var _ = c;
        // The single pilot's name tells which board the answer belongs to, so the visible row
        // reveals whose answer was accepted.
        services.Scores = (id, centred) => new LeaderboardResult
        {
            LeaderboardId = id,
            Success = true,
            Global = centred ? [] : [new LeaderboardEntry(id == s_Settings.DailyLeaderboardId ? "TodayAce" : "AllTimeAce", 100, 1, false)],
        };
        var screen = OpenTotal(c);
        Assert.Equal(screen.TotalTab, Events(c).Focused);
        Press(c, Key.Tab);
        Assert.Equal(screen.TodayTab, Events(c).Focused);
        Press(c, Key.Enter); // before the all-time board has answered
        Assert.Equal(s_Settings.DailyLeaderboardId, screen.BoardId);
        Assert.Equal(MenuStyle.ACCENT, screen.TodayTab.SceneObject.GetComponent<Image>()!.Color);
        Assert.Equal(MenuStyle.QUIET, screen.TotalTab.SceneObject.GetComponent<Image>()!.Color);
        // The all-time answer is still outstanding here; its AllTimeAce must not replace or join
        // the row of the tab now selected.
        c.With(services.Deliver);
        Assert.Equal(["TodayAce"], Names(screen));

        // An answer that comes after the screen closed is not shown.
        c.With(screen.cb_ShowTotal);
        // Closes between the request and its delivery, so the answer finds no open screen.
        c.With(screen.Close);
        c.With(services.Deliver);
        Assert.False(screen.IsOpen);
        Assert.Equal(LeaderboardScreen.Phase.Closed, screen.Current);
        Assert.Empty(Names(screen));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(640, 360)]
    [InlineData(2560, 1080)]
    public void TheScreensFitTheWindow(int width, int height)
    {
        var (c, services) = InMenu();
        using var _ = c;
        // Rank 23 brings in the gap and the own place below the full list, so those are measured
        // too.
        services.Scores = Board(30, 23);
        services.Achievements = () => [];
        c.Scene.Input.ScreenSize = new Vector2(width, height);
        foreach (var open in new Action[] { () => Screens(c).ShowLeaderboard(s_Settings.TopLeaderboardId), Screens(c).ShowAchievements })
        {
            c.With(open);
            c.With(services.Deliver);
            c.Step();
            var elements = new List<UiElement>();
            c.Scene.FindObjectsOfType(elements);
            // The two names form one pattern, so IsVisible applies to both screens; an element
            // without a canvas gives null and is left out.
            foreach (var e in elements.Where(e => e.IsVisible && e.RectTransform.Canvas?.SceneObject.Name is "LeaderboardScreen" or "AchievementsScreen"))
            {
                var r = e.RectTransform.PixelRect;
                // Allows half a pixel beyond each edge.
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                    $"{e.SceneObject.Name} at {r.X},{r.Y} {r.Width}x{r.Height} leaves a {width}x{height} window");
            }
        }
    }
}
