using System.Text;
using Tornvale.Engine;

namespace Tornvale.Battle;

/// <summary>The battle log: the latest few lines of kills, joins and leaves; each line goes after a while.</summary>
public sealed class BattleMessagesController : Component
{
    public const int MAX_LINES = 5;
    public const float LINE_SECONDS = 6f;

    public Text? Label;

    private readonly List<(string Line, float Until)> m_Lines = [];
    private readonly StringBuilder m_Text = new();

    public IReadOnlyList<string> Lines => m_Lines.ConvertAll(l => l.Line);

    public void Show(string line)
    {
        m_Lines.Add((line, Scene.Clock.Time + LINE_SECONDS));
        if (m_Lines.Count > MAX_LINES) m_Lines.RemoveAt(0);
        Render();
    }

    public void Clear()
    {
        m_Lines.Clear();
        Render();
    }

    protected override void Update()
    {
        int before = m_Lines.Count;
        float now = Scene.Clock.Time;
        m_Lines.RemoveAll(l => l.Until <= now);
        if (m_Lines.Count != before) Render();
    }

    private void Render()
    {
        if (Label == null) return;
        m_Text.Clear();
        for (int i = 0; i < m_Lines.Count; i++)
        {
            if (i > 0) m_Text.Append('\n');
            m_Text.Append(m_Lines[i].Line);
        }
        Label.Value = m_Text.ToString();
    }
}
