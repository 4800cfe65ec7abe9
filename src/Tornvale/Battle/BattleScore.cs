using Tornvale.Engine;

namespace Tornvale.Battle;

/// <summary>
/// One scoreboard display: names, scores and places, one line per row. With <see cref="CompactRows"/> set it shows
/// only the leading rows and the own row, and every row while <see cref="Expanded"/> (the board key is held).
/// </summary>
public sealed class BattleScore : Component
{
    public Text? Nicknames;
    public Text? Scores;
    public Text? Places;

    /// <summary>When set, the panel grows and shrinks with the rows: this height per row plus <see cref="Padding"/>.</summary>
    public float RowHeight;
    public float Padding;

    /// <summary>Rows shown while not expanded, the own row aside; 0 shows all.</summary>
    public int CompactRows;

    private string[] m_Names = [];
    private string[] m_Scores = [];
    private string[] m_Places = [];
    private int m_Mine = -1;
    private bool m_Expanded;

    /// <summary>Every row is shown (the board key is held).</summary>
    public bool Expanded
    {
        get => m_Expanded;
        set
        {
            if (value == m_Expanded) return;
            m_Expanded = value;
            Show();
        }
    }

    /// <summary>Rows in the full board.</summary>
    public int RowCount => m_Places.Length;

    /// <param name="mine">Line of the own row, or -1.</param>
    public void SetTexts(string nicknames, string scores, string places, int mine = -1)
    {
        m_Names = Lines(nicknames);
        m_Scores = Lines(scores);
        m_Places = Lines(places);
        m_Mine = mine;
        Show();
    }

    public void Clear() => SetTexts("", "", "");

    private void Show()
    {
        int count = m_Places.Length;
        bool compact = CompactRows > 0 && !m_Expanded && count > CompactRows;
        string names, scores, places;
        int rows;
        if (!compact)
        {
            names = string.Join('\n', m_Names);
            scores = string.Join('\n', m_Scores);
            places = string.Join('\n', m_Places);
            rows = count;
        }
        else
        {
            var shown = new List<int>();
            for (int i = 0; i < CompactRows; i++) shown.Add(i);
            if (m_Mine >= CompactRows && m_Mine < count) shown.Add(m_Mine);
            names = string.Join('\n', shown.Select(i => At(m_Names, i)));
            scores = string.Join('\n', shown.Select(i => At(m_Scores, i)));
            places = string.Join('\n', shown.Select(i => At(m_Places, i)));
            rows = shown.Count;
        }
        if (RowHeight > 0f && SceneObject.GetComponent<Image>() is { } panel)
        {
            panel.Size(panel.RectTransform.SizeDelta.X, Padding + Math.Max(1, rows) * RowHeight);
            // The columns are as tall as their rows, so a text fitter sees them fit.
            foreach (var column in new[] { Nicknames, Scores, Places })
            {
                if (column != null) column.Size(column.RectTransform.SizeDelta.X, Math.Max(1, rows) * RowHeight);
            }
        }
        if (Nicknames != null) Nicknames.Value = Hud.FixedTextSize.Ellipsize(names, Nicknames);
        if (Scores != null) Scores.Value = scores;
        if (Places != null) Places.Value = places;
    }

    private static string At(string[] lines, int i) => i < lines.Length ? lines[i] : "";

    private static string[] Lines(string text) => text.Length == 0 ? [] : text.Split('\n');
}
