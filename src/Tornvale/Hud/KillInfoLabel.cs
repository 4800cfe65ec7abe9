using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The centre title after a local kill, naming the victim in its colour; 1.2 s in all.</summary>
public sealed class KillInfoLabel : PopInLabel
{
    public const float START_DELTA = 6f;
    public const string TERM = "battle/message_you_killed";

    private string m_Nick = "";
    private Color m_NickColor;

    protected override float StartDelta => START_DELTA;

    public void Show(string nickname, Color color)
    {
        if (string.IsNullOrEmpty(nickname) || !Begin()) return;
        m_Nick = nickname.Replace("<", "\u2039", StringComparison.Ordinal);
        m_NickColor = color;
    }

    // The victim's colour fades with the title, so the text is formatted again each step.
    protected override void OnStep(Text label, float alpha)
    {
        var text = MainController.TryGetInstance()?.Text ?? Scene.GetService<LocalizationTable>();
        if (text != null) label.Value = text.Format(TERM, m_NickColor.WithAlpha(alpha).ToHex(), m_Nick);
    }
}
