using System.Globalization;
using Tornvale.Platform;
using Tornvale.Progression;

namespace Tornvale.Core;

public sealed partial class MainController
{
    public static readonly TimeSpan DAY_BOUNDARY_UTC = TimeSpan.FromHours(7);

    /// <summary>Adds to the daily score, first starting it from zero when a day boundary (07:00 UTC) has passed.</summary>
    public int CalculateTotalDailyScore(int deltaScore)
    {
        var now = Scene.Clock.LocalNow;
        var next = NextDayBoundary(now, Scene.Clock.UtcOffset);
        var last = new DateTime(Math.Clamp(Prefs.GetLong("daily_reset"), DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
        int result = next - last >= TimeSpan.FromDays(1)
            ? deltaScore
            : Math.Max(0, Prefs.GetInt("daily_score")) + deltaScore;
        Prefs.SetInt("daily_score", result);
        Prefs.SetLong("daily_reset", now.Ticks);
        Prefs.Save();
        return result;
    }

    /// <summary>The next 07:00 UTC as a local time, for a local time and its zone's offset.</summary>
    public static DateTime NextDayBoundary(DateTime localNow, TimeSpan utcOffset)
    {
        var span = localNow.Date.AddDays(1) - (localNow - (utcOffset + DAY_BOUNDARY_UTC));
        if (span.TotalDays > 1) span -= TimeSpan.FromDays(1);
        if (span < TimeSpan.Zero) span += TimeSpan.FromDays(1);
        return localNow + span;
    }

    /// <summary>Adds the local participant's battle score to the total and reports both to the leaderboards.</summary>
    public void BankBattleScore()
    {
        PlayerController? local = null;
        foreach (var player in Players.Values)
        {
            if (player.IsLocal) local = player;
        }
        if (local == null) return;
        int total = Math.Max(0, Prefs.GetInt("score")) + local.Score;
        Prefs.SetInt("score", total);
        Prefs.Save();
        PlayMarket.SetLeaderboardScore(total, local.Score);
        UpdateBestPlayer();
        UpdateTotalScore();
    }

    public void UpdateTotalScore()
    {
        long service = -1;
        if (PlayMarket.TopLeaderboard is { } top)
        {
            service = LeaderboardResult.OwnScore(top.Global);
            if (service < 0) service = LeaderboardResult.OwnScore(top.Friends);
        }
        int score;
        if (Prefs.HasKey("score"))
        {
            int local = Prefs.GetInt("score");
            long cap = service >= 1 ? service : local;
            score = (int)Math.Max(0, Math.Min(cap, local));
            ShowTotalScore(score);
            if (PlayMarket.IsInitialized && PlayerController.GetRank(score, true) == PlayerController.RANK_COUNT)
                PlayMarket.UnlockAchievement(PlayMarket.PROFESSIONAL);
            return;
        }
        if (service <= 0) return;
        score = (int)Math.Min(int.MaxValue, service / 100 * 100);
        Prefs.SetInt("score", score);
        Prefs.Save();
        if (score > 0) ShowTotalScore(score);
    }

    private void ShowTotalScore(int score)
    {
        if (TotalScoreLabel != null) TotalScoreLabel.Value = Text.Format("menu/total_score", score);
        if (PlayerRankLabel != null) PlayerRankLabel.Value = PlayerController.GetRank(score, true).ToString(CultureInfo.InvariantCulture);
        if (PlayerRankProgress != null)
        {
            // Anchored to the parent's left edge and a share of its width, so it stays right when the window is resized.
            var rt = PlayerRankProgress.RectTransform;
            float progression = Math.Clamp(PlayerController.GetRankProgression(score), 0f, 1f);
            rt.AnchorMin = new System.Numerics.Vector2(0f, 0f);
            rt.AnchorMax = new System.Numerics.Vector2(progression, 1f);
            rt.Pivot = new System.Numerics.Vector2(0f, 0.5f);
            rt.AnchoredPosition = System.Numerics.Vector2.Zero;
            rt.SizeDelta = System.Numerics.Vector2.Zero;
        }
        if (PlayerRankNextLabel != null)
        {
            int index = PlayerController.GetRank(score, false);
            PlayerRankNextLabel.Value = index + 1 < PlayerController.PlayerRanks.Count
                ? Text.Format("menu/rank_next", PlayerController.PlayerRanks[index + 1] - score, index + 2)
                : Text.Get("menu/rank_top");
        }
    }

    public void UpdateBestPlayer()
    {
        var daily = PlayMarket.DailyLeaderboard;
        if (daily == null)
        {
            if (!PlayMarket.IsInitialized && BestPlayerOfDayLabel != null) BestPlayerOfDayLabel.Value = Text.Get("menu/enable_profile");
            return;
        }
        LeaderboardEntry? top = null;
        foreach (var row in daily.Global)
        {
            if (row.Rank == 1) top = row;
        }
        if (top == null)
        {
            if (BestPlayerOfDayLabel != null) BestPlayerOfDayLabel.Value = "";
            return;
        }
        if (top.PlayerName != m_PrevBestPlayer && BattleElements != null && BattleElements.ActiveInHierarchy)
            BattleAdvisorLabel?.AddMessage(Text.Format("advisor/new_best_player", "{0}", top.Score), top.PlayerName);
        if (BestPlayerOfDayLabel != null)
            BestPlayerOfDayLabel.Value = Text.Format("menu/best_player", top.PlayerName, Math.Max(0, top.Score), Math.Max(0, Prefs.GetInt("daily_score")));
        m_PrevBestPlayer = top.PlayerName;
    }

    private void StepLeaderboardChain()
    {
        switch (m_ChainingDaily)
        {
            case ChainingDailyState.SCORE_DAILY:
                PlayMarket.SetLeaderboardScoreDailyOnly(0);
                m_ChainingDaily = ChainingDailyState.DAILY;
                break;
            case ChainingDailyState.DAILY:
                PlayMarket.LoadDailyScoreboard();
                m_ChainingDaily = ChainingDailyState.SCORE_TOTAL;
                break;
            case ChainingDailyState.SCORE_TOTAL:
                PlayMarket.SetLeaderboardScoreTotalOnly(Math.Max(0, Prefs.GetInt("score")));
                m_ChainingDaily = ChainingDailyState.TOTAL;
                break;
            default:
                PlayMarket.LoadTopScoreboard();
                m_ChainingDaily = ChainingDailyState.SCORE_DAILY;
                break;
        }
    }

    /// <summary>Blank or white-space names are ignored; anything else is kept exactly as typed.</summary>
    public void cb_SetNickname(string Nick)
    {
        if (string.IsNullOrWhiteSpace(Nick)) return;
        Nickname = Nick;
        NetworkGame.SetNickName(Nick);
        Prefs.SetString("nick", Nick);
        Prefs.Save();
    }

    public void DeltaEnergy(int delta)
    {
        Energy = (int)Math.Max(0L, (long)Energy + delta);
        Prefs.SetInt("energy", Energy);
        Prefs.Save();
    }
}
