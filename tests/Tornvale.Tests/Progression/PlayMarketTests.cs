/*
 * Checks when PlayMarket passes achievements and scores on to the game services. Scripted services
 * hold their answers until Deliver, so a test can stop before sign-in, let it fail, or go on to
 * the loaded achievement list. Unlocking needs both the sign-in and a listed, locked record,
 * whereas scores are submitted without either. The last test uses the desktop platform, where the
 * services are absent and the player gets a notice instead.
 */
using Tornvale.Platform;
using Tornvale.Progression;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Progression;

public class PlayMarketTests
{
    /// <summary>
    /// The seed fills the profile of the client under construction, so a stored score is in place
    /// before the test's first trigger.
    /// </summary>
    private static GameClient Client(ScriptedGameServices services, Action<Tornvale.Engine.Prefs>? seed = null) =>
        new(GameClient.OFFLINE, platform: new PlatformServices { GameServices = services, Toasts = new RecordingToasts() }, seedProfile: seed);

    /// <summary>
    /// Gives each known achievement the same state. Combo stages without an id are skipped.
    /// </summary>
    private static AchievementRecord[] All(int state) =>
        [.. PlayMarket.COMBO_KILLS.Where(id => id.Length > 0).Append(PlayMarket.BIG_BOOM).Append(PlayMarket.PROFESSIONAL).Select(id => new AchievementRecord(id, state))];

    [Theory]
    [InlineData(0, false)] // already unlocked
    [InlineData(1, true)] // revealed
    [InlineData(2, true)] // hidden
    [InlineData(-1, false)] // not in the loaded list
    public void AnAchievementIsSentOnlyWhenListedAndStillLocked(int state, bool sent)
    {
        var services = new ScriptedGameServices { Listed = state < 0 ? [] : All(state) };
        using var c = Client(services);
        // The sign-in answer has to come first, then the list of achievements. Triggers before
        // that would find nothing to unlock.
        c.With(services.Deliver);
        c.With(services.Deliver);
        c.With(() => PlayMarket.OnExplosion(PlayMarket.BIG_BOOM_SHIPS));
        // A second, larger explosion would qualify as well, yet the achievement must be sent only
        // once.
        c.With(() => PlayMarket.OnExplosion(PlayMarket.BIG_BOOM_SHIPS + 3));
        Assert.Equal(sent ? [PlayMarket.BIG_BOOM] : [], services.Unlocked);
    }

    [Fact]
    public void AnExplosionOfFourShipsUnlocksNothing()
    {
        var services = new ScriptedGameServices { Listed = All(1) };
        using var c = Client(services);
        c.With(services.Deliver);
        c.With(services.Deliver);
        c.With(() => PlayMarket.OnExplosion(PlayMarket.BIG_BOOM_SHIPS - 1));
        Assert.Empty(services.Unlocked);
    }

    [Theory]
    [InlineData(false)] // the sign-in answer is not in yet
    [InlineData(true)] // sign-in failed
    public void WithoutSignInNoTriggerUnlocksAnything(bool fails)
    {
        var services = new ScriptedGameServices { Listed = All(1), SignInSucceeds = !fails };
        // 11520 points is the threshold of the top rank, so UpdateTotalScore has a real reason to
        // unlock. The explosion is large enough too, and seven kills without a pause reach stage
        // 5, which has an achievement. Only the missing sign-in holds all three back.
        using var c = Client(services, p => p.SetInt("score", 20 * 24 * 24));
        // Without this call the answer stays queued, which is the case of a sign-in still under
        // way.
        if (fails) c.With(services.Deliver);
        c.With(() => PlayMarket.OnExplosion(9));
        c.With(c.Main.UpdateTotalScore);
        for (int i = 0; i < 7; i++) c.With(() => c.Main.ComboController.AcceptKill());
        Assert.False(c.With(() => PlayMarket.IsInitialized));
        Assert.Empty(services.Unlocked);
        if (fails) Assert.True(c.Logged("Connection failed with code: SIGN_IN_REQUIRED"));
    }

    /// <summary>
    /// One point apart: 11520 is the first score of rank 25, and 11519 still belongs to rank 24.
    /// </summary>
    [Theory]
    [InlineData(20 * 24 * 24, true)] // rank 25
    [InlineData(20 * 24 * 24 - 1, false)] // rank 24
    public void TheTopRankUnlocksProfessional(int total, bool unlocked)
    {
        var services = new ScriptedGameServices { Listed = All(1) };
        using var c = Client(services, p => p.SetInt("score", total));
        c.With(services.Deliver);
        c.With(services.Deliver);
        c.With(c.Main.UpdateTotalScore);
        Assert.Equal(unlocked, services.Unlocked.Contains(PlayMarket.PROFESSIONAL));
    }

    [Fact]
    public void AfterADayBoundaryTheDailyScoreStartsFromTheDelta()
    {
        var services = new ScriptedGameServices();
        using var c = Client(services);
        // Last counted two days before the client's clock (1 March 2026, 12:00 UTC).
        c.Prefs.SetInt("daily_score", 300);
        c.Prefs.SetLong("daily_reset_utc", new DateTime(2026, 2, 27, 12, 0, 0, DateTimeKind.Utc).Ticks);
        c.With(() => PlayMarket.SetLeaderboardScore(1000, 50));
        // The old 300 is dropped, so the daily board gets 50 and not 350. The list also fixes the
        // order: daily first, then total.
        Assert.Equal([("leaderboard_daily", 50L), ("leaderboard_total", 1000L)], services.Submitted);
        Assert.True(c.Logged("SetLeaderboardScore -> 1000, delta: 50"));
    }

    [Fact]
    public void ScoresAreSubmittedEvenBeforeSignIn()
    {
        // Deliver is never called here, so the sign-in remains unanswered throughout.
        var services = new ScriptedGameServices();
        using var c = Client(services, p => p.SetInt("score", 90));
        c.With(() => PlayMarket.SetLeaderboardScoreDailyOnly(4));
        c.With(() => PlayMarket.SetLeaderboardScoreTotalOnly(90));
        Assert.Equal([("leaderboard_daily", 4L), ("leaderboard_total", 90L)], services.Submitted);
    }

    [Fact]
    public void OnTheDesktopTheServicesStayAbsent()
    {
        var toasts = new RecordingToasts();
        // No game services are passed in, which leaves the desktop ones to answer, and they refuse
        // the sign-in.
        using var c = new GameClient(GameClient.OFFLINE, platform: new PlatformServices { Toasts = toasts });
        Assert.True(c.Logged("Connection failed with code: " + DesktopGameServices.SIGN_IN_FAILURE));
        Assert.False(c.With(() => PlayMarket.IsInitialized));
        Assert.Null(c.With(() => PlayMarket.DailyLeaderboard));
        Assert.Equal(c.Main.Text.Get("menu/enable_profile"), c.Main.BestPlayerOfDayLabel!.Value);
        c.With(c.Main.cb_ShowLeaderboard);
        c.With(c.Main.cb_ShowDailyLeaderboard);
        c.With(c.Main.cb_ShowAchievements);
        // One notice for each of the three screens asked for above.
        Assert.Equal(3, toasts.Shown.Count(t => t == c.Main.Text.Get("toast/services_unavailable")));
        // The quit handler still posts the total; the desktop services take nothing and nothing breaks.
        c.With(() => PlayMarket.SetLeaderboardScore(10, 0));
    }
}
