using System.Globalization;
using System.Numerics;
using Tornvale.Engine;
using Tornvale.Profile;
using Tornvale.Progression;

namespace Tornvale.Hud;

/// <summary>The menu's profile card: total score, rank and its progress, and the day's leader, following the profile.</summary>
public sealed class ProfileCard
{
    private readonly LocalizationTable m_Text;

    public ProfileCard(LocalizationTable text, PlayerProfile profile)
    {
        m_Text = text;
        profile.TotalScoreChanged += ShowTotalScore;
        profile.BestOfDayChanged += ShowBestOfDay;
    }

    public Text? TotalScoreLabel;
    public Text? BestPlayerOfDayLabel;
    public Text? PlayerRankLabel;
    public Image? PlayerRankProgress;

    /// <summary>How far the next rank is; optional.</summary>
    public Text? PlayerRankNextLabel;

    public void ShowTotalScore(int score)
    {
        if (TotalScoreLabel != null) TotalScoreLabel.Value = m_Text.Format("menu/total_score", score);
        if (PlayerRankLabel != null) PlayerRankLabel.Value = PlayerController.GetRank(score, true).ToString(CultureInfo.InvariantCulture);
        if (PlayerRankProgress != null)
        {
            // Anchored to the parent's left edge and a share of its width, so it stays right when the window is resized.
            var rt = PlayerRankProgress.RectTransform;
            float progression = Math.Clamp(PlayerController.GetRankProgression(score), 0f, 1f);
            rt.AnchorMin = new Vector2(0f, 0f);
            rt.AnchorMax = new Vector2(progression, 1f);
            rt.Pivot = new Vector2(0f, 0.5f);
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = Vector2.Zero;
        }
        if (PlayerRankNextLabel != null)
        {
            int index = PlayerController.GetRank(score, false);
            PlayerRankNextLabel.Value = index + 1 < PlayerController.PlayerRanks.Count
                ? m_Text.Format("menu/rank_next", PlayerController.PlayerRanks[index + 1] - score, index + 2)
                : m_Text.Get("menu/rank_top");
        }
    }

    public void ShowBestOfDay(BestOfDay best)
    {
        if (BestPlayerOfDayLabel == null) return;
        if (!best.SignedIn) BestPlayerOfDayLabel.Value = m_Text.Get("menu/enable_profile");
        else if (best.Name == null) BestPlayerOfDayLabel.Value = "";
        else BestPlayerOfDayLabel.Value = m_Text.Format("menu/best_player", LeaderboardRowView.SafeName(best.Name), Math.Max(0, best.Score), best.DailyScore);
    }
}
