using System.Globalization;
using System.Text;
using Tornvale.Battle;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Lists the finished battle's scoreboard, best first, each row in its participant's colour.</summary>
public sealed class ResultsBoard : Component
{
    public Text Places = null!;
    public Text Names = null!;
    public Text Scores = null!;
    public Text Votes = null!;

    private readonly List<PlayerScore> m_Rows = [];
    private readonly StringBuilder m_Places = new();
    private readonly StringBuilder m_Names = new();
    private readonly StringBuilder m_Scores = new();

    protected override void OnEnable()
    {
        if (Votes != null) Votes.Value = "";
    }

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        if (main == null) return;
        m_Rows.Clear();
        m_Rows.AddRange(main.Scoreboard.Values);
        m_Rows.Sort(static (a, b) => b.Score.CompareTo(a.Score));
        m_Places.Clear();
        m_Names.Clear();
        m_Scores.Clear();
        for (int i = 0; i < m_Rows.Count; i++)
        {
            var row = m_Rows[i];
            string sep = i == 0 ? "" : "\n";
            m_Places.Append(CultureInfo.InvariantCulture, $"{sep}<color={row.Color}>#{i + 1}</color>");
            m_Names.Append(CultureInfo.InvariantCulture, $"{sep}<color={row.Color}>{Escape(row.Nickname)}</color>");
            m_Scores.Append(CultureInfo.InvariantCulture, $"{sep}<color={row.Color}>{row.Score}</color>");
        }
        Places.Value = m_Places.ToString();
        Names.Value = m_Names.ToString();
        Scores.Value = m_Scores.ToString();
    }

    // A nickname is the player's own text: it must not open tags of its own.
    private static string Escape(string name) => name.Replace("<", "\u2039", StringComparison.Ordinal);
}
