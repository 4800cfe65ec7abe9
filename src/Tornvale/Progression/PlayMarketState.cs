/*
 * Keeps the sign-in status, achievements and last successful leaderboard results of one scene,
 * where PlayMarket reads them. The sign-in callback runs OnSignIn, which requests the achievements
 * and, the first time, both leaderboards through Load. Answers come through callbacks, so the
 * achievements may be empty and the leaderboards null while IsInitialized is already true.
 */
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Progression;

/// <summary>What the game services told one scene so far.</summary>
internal sealed class PlayMarketState
{
    public PlayMarketState(IGameServices services, GameSettings settings)
    {
        Services = services;
        Settings = settings;
    }

    public IGameServices Services { get; }

    public GameSettings Settings { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Turns true when the first loads are requested, not when they answer, so DailyLeaderboard can
    /// still be null.
    /// </summary>
    public bool DailyScoreboardLoadedFirstTime { get; private set; }

    public LeaderboardResult? TopLeaderboard { get; private set; }

    public LeaderboardResult? DailyLeaderboard { get; private set; }

    public List<AchievementRecord> Achievements { get; } = [];

    public void OnSignIn(Scene scene, bool ok, string code)
    {
        if (!ok)
        {
            scene.Log.Info("Connection failed with code: " + code);
            return;
        }
        IsInitialized = true;
        MainController.GetInstance().cb_SetNickname(Services.PlayerName);
        Services.LoadAchievements(list =>
        {
            if (list == null)
            {
                scene.Log.Info("Achievements Loaded error: no list");
                return;
            }
            // Cleared first, so a repeated sign-in does not list achievements twice; a null list
            // has already returned and leaves the earlier entries.
            Achievements.Clear();
            Achievements.AddRange(list);
            scene.Log.Info("Total Achievements:" + Achievements.Count);
        });
        if (!DailyScoreboardLoadedFirstTime)
        {
            DailyScoreboardLoadedFirstTime = true;
            Load(daily: true);
            Load(daily: false);
        }
    }

    public void Load(bool daily)
    {
        var id = daily ? Settings.DailyLeaderboardId : Settings.TopLeaderboardId;
        Services.LoadScores(id, centredOnPlayer: !daily, daily ? 3 : 1, result =>
        {
            Scene.Current?.Log.Info("Scores loaded: " + (result == null ? "null leaderboard" : result.LeaderboardId + " " + result.Success + " " + result.Message));
            // A failed load keeps the previous result and notifies nobody.
            if (result == null || !result.Success) return;
            var main = MainController.GetInstance();
            // The id in the answer picks the board, not the daily argument; a result matching
            // neither id is dropped.
            if (result.LeaderboardId == Settings.DailyLeaderboardId)
            {
                DailyLeaderboard = result;
                main.UpdateBestPlayer();
            }
            else if (result.LeaderboardId == Settings.TopLeaderboardId)
            {
                TopLeaderboard = result;
                main.UpdateTotalScore();
            }
        });
    }
}
