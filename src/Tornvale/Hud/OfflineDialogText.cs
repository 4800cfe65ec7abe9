using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Keeps the offline question's second line on the address and the reason the splash shows.</summary>
public sealed class OfflineDialogText : Component
{
    private Text? m_Line;
    private MainController? m_Main;

    public void Setup(Text line, MainController main)
    {
        m_Line = line;
        m_Main = main;
    }

    protected override void OnEnable() => Show();

    protected override void LateUpdate() => Show();

    private void Show()
    {
        if (m_Line == null || m_Main == null) return;
        var session = m_Main.Session;
        string line = session.Address + " — " + m_Main.Text.Get(GameSession.ReasonTerm(session.Failure));
        if (m_Line.Value != line) FitText.Set(m_Line, line, 18f);
    }
}
