using System.Globalization;
using System.Text;
using Tornvale.Battle;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// The finished battle's scoreboard as it stood at the end, best first, each row in its participant's colour;
/// below it what the battle earned, the new total and how far the next rank is.
/// </summary>
public sealed class ResultsBoard : Component
{
    public Text Places = null!;
    public Text Names = null!;
    public Text Scores = null!;
    public Text Votes = null!;

    /// <summary>Kills and deaths of every row; optional.</summary>
    public Text? Kills;
    public Text? Deaths;

    /// <summary>Points of this battle; optional, as are the total and the rank widgets.</summary>
    public Text? Earned;
    public Text? Total;
    public Image? RankProgress;
    public Text? RankNext;

    private readonly List<PlayerScore> m_Rows = [];
    private readonly StringBuilder m_Places = new();
    private readonly StringBuilder m_Names = new();
    private readonly StringBuilder m_Scores = new();
    private readonly StringBuilder m_Kills = new();
    private readonly StringBuilder m_Deaths = new();

    /// <summary>The screen opens as the battle ends: the board is taken as it stands and stays so.</summary>
    protected override void OnEnable()
    {
        if (Votes != null) Votes.Value = "";
        var main = MainController.TryGetInstance();
        if (main == null) return;
        Show(main.Scoreboard.Values, main.Text, main.Profile.StoredScore);
    }

    public void Show(IEnumerable<PlayerScore> scoreboard, LocalizationTable text, int total)
    {
        m_Rows.Clear();
        foreach (var row in scoreboard)
        {
            m_Rows.Add(new PlayerScore { ID = row.ID, Nickname = row.Nickname, Score = row.Score, Color = row.Color, IsMine = row.IsMine, Kills = row.Kills, Deaths = row.Deaths });
        }
        m_Rows.Sort(static (a, b) => b.Score.CompareTo(a.Score));
        m_Places.Clear();
        m_Names.Clear();
        m_Scores.Clear();
        m_Kills.Clear();
        m_Deaths.Clear();
        int earned = 0;
        for (int i = 0; i < m_Rows.Count; i++)
        {
            var row = m_Rows[i];
            if (row.IsMine) earned = row.Score;
            string sep = i == 0 ? "" : "\n";
            m_Places.Append(CultureInfo.InvariantCulture, $"{sep}<color={row.Color}>#{i + 1}</color>");
            m_Names.Append(CultureInfo.InvariantCulture, $"{sep}<color={row.Color}>{Escape(row.Nickname)}</color>");
            m_Scores.Append(CultureInfo.InvariantCulture, $"{sep}<color={row.Color}>{row.Score}</color>");
            m_Kills.Append(CultureInfo.InvariantCulture, $"{sep}<color={row.Color}>{row.Kills}</color>");
            m_Deaths.Append(CultureInfo.InvariantCulture, $"{sep}<color={row.Color}>{row.Deaths}</color>");
        }
        Places.Value = m_Places.ToString();
        Names.Value = m_Names.ToString();
        Scores.Value = m_Scores.ToString();
        if (Kills != null) Kills.Value = m_Kills.ToString();
        if (Deaths != null) Deaths.Value = m_Deaths.ToString();
        FitRows();
        Names.Value = FixedTextSize.Ellipsize(Names.Value, Names);
        if (Earned != null) Earned.Value = text.Format("results/earned", earned);
        int rank = PlayerController.GetRank(total, true);
        if (Total != null) Total.Value = text.Format("results/total", total, rank);
        if (RankProgress != null)
        {
            var rt = RankProgress.RectTransform;
            rt.AnchorMin = new System.Numerics.Vector2(0f, 0f);
            rt.AnchorMax = new System.Numerics.Vector2(Math.Clamp(PlayerController.GetRankProgression(total), 0f, 1f), 1f);
            rt.Pivot = new System.Numerics.Vector2(0f, 0.5f);
            rt.AnchoredPosition = System.Numerics.Vector2.Zero;
            rt.SizeDelta = System.Numerics.Vector2.Zero;
        }
        if (RankNext != null)
        {
            int index = PlayerController.GetRank(total, false);
            RankNext.Value = index + 1 < PlayerController.PlayerRanks.Count
                ? text.Format("menu/rank_next", PlayerController.PlayerRanks[index + 1] - total, index + 2)
                : text.Get("menu/rank_top");
        }
    }

    /// <summary>A long board shrinks its lines so that every row stays inside the card.</summary>
    private void FitRows()
    {
        if (m_BaseFontSize == 0f) m_BaseFontSize = Names.FontSize;
        float box = Names.RectTransform.Rect.Height;
        int rows = Math.Max(1, m_Rows.Count);
        float size = m_BaseFontSize;
        float needed = rows * Names.Measurer.LineHeight(size) * Names.LineSpacing;
        if (needed > box && box > 0f) size = MathF.Max(10f, size * box / needed);
        foreach (var t in new[] { Places, Names, Scores, Kills, Deaths })
        {
            if (t != null) t.FontSize = size;
        }
    }

    private float m_BaseFontSize;

    // A nickname is the player's own text: it must not open tags of its own.
    private static string Escape(string name) => name.Replace("<", "\u2039", StringComparison.Ordinal);
}
