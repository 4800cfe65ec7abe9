using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Progression;

/// <summary>
/// Leaderboards and achievements on the platform's game services, for the scene ticked on this thread.
/// Without a signed-in service the loads deliver nothing and the submits go nowhere.
/// </summary>
public static class PlayMarket
{
    public const string PROFESSIONAL = "achievement_professional";
    public const string BIG_BOOM = "achievement_big_boom";

    /// <summary>Ships other than the owner's one explosion must catch for <see cref="BIG_BOOM"/>.</summary>
    public const int BIG_BOOM_SHIPS = 5;

    public static readonly string[] COMBO_KILLS =
        ["", "", "", "", "achievement_combo_6", "achievement_combo_7", "achievement_combo_8", "achievement_combo_9", "achievement_combo_10"];

    public static bool IsInitialized => State?.IsInitialized ?? false;

    public static LeaderboardResult? TopLeaderboard => State?.TopLeaderboard;

    public static LeaderboardResult? DailyLeaderboard => State?.DailyLeaderboard;

    public static bool DailyScoreboardLoadedFirstTime => State?.DailyScoreboardLoadedFirstTime ?? false;

    // Without a bound service (none signed in, or the application quitting) every call does nothing.
    private static PlayMarketState? State => Scene.RequireCurrent(nameof(PlayMarket)).GetService<PlayMarketState>();

    /// <summary>Binds the scene's game services and starts sign-in.</summary>
    public static void Initialize(Scene scene, IGameServices services, GameSettings settings)
    {
        var state = new PlayMarketState(services, settings);
        scene.SetService(state);
        services.SignIn((ok, code) => state.OnSignIn(scene, ok, code));
    }

    public static void SetLeaderboardScore(int score, int deltaToday)
    {
        Log("SetLeaderboardScore -> " + score + ", delta: " + deltaToday);
        int daily = MainController.GetInstance().CalculateTotalDailyScore(deltaToday);
        var state = State;
        state?.Services.SubmitScore(state.Settings.DailyLeaderboardId, daily);
        state?.Services.SubmitScore(state.Settings.TopLeaderboardId, score);
    }

    public static void SetLeaderboardScoreDailyOnly(int deltaToday)
    {
        Log("SetLeaderboardScoreDailyOnly -> delta: " + deltaToday);
        int daily = MainController.GetInstance().CalculateTotalDailyScore(deltaToday);
        var state = State;
        state?.Services.SubmitScore(state.Settings.DailyLeaderboardId, daily);
    }

    public static void SetLeaderboardScoreTotalOnly(int score)
    {
        Log("SetLeaderboardScoreTotalOnly -> " + score);
        var state = State;
        state?.Services.SubmitScore(state.Settings.TopLeaderboardId, score);
    }

    public static void LoadDailyScoreboard() => State?.Load(daily: true);

    public static void LoadTopScoreboard() => State?.Load(daily: false);

    /// <summary>Only while signed in, and only for a listed achievement that is still locked.</summary>
    public static void UnlockAchievement(string achievementId)
    {
        var state = State;
        if (state == null || !state.IsInitialized || string.IsNullOrEmpty(achievementId)) return;
        for (int i = 0; i < state.Achievements.Count; i++)
        {
            var a = state.Achievements[i];
            if (a.Id != achievementId || a.State == 0) continue;
            // Remembered as unlocked: a run that stays at the top stage asks only once.
            if (state.Services.UnlockAchievement(a.Id)) state.Achievements[i] = a with { State = 0 };
            return;
        }
    }

    /// <summary>Called by every client that simulates an explosion, whoever owns it, with the other ships it caught.</summary>
    public static void OnExplosion(int shipsCaught)
    {
        if (shipsCaught >= BIG_BOOM_SHIPS) UnlockAchievement(BIG_BOOM);
    }

    public static bool ShowAchievements() => State?.Services.ShowAchievementsScreen() ?? false;

    public static bool ShowLeaderboard(bool top)
    {
        var state = State;
        if (state == null) return false;
        return state.Services.ShowLeaderboardScreen(top ? state.Settings.TopLeaderboardId : state.Settings.DailyLeaderboardId);
    }

    private static void Log(string line) => Scene.Current?.Log.Info(line);
}
