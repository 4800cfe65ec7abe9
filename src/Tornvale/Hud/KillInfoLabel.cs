using System.Numerics;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The centre title after a local kill, naming the victim in its colour; 1.2 s in all.</summary>
public sealed class KillInfoLabel : Component
{
    public const float START_DELTA = 6f;
    public const float SPEED = 5f;
    public const string TERM = "battle/message_you_killed";

    private float m_Delta;
    private float m_Size;
    private Text? m_Text;
    private Color m_DefaultColor;
    private float m_BaseFontSize;
    private string m_Nick = "";
    private Color m_NickColor;

    public float Delta => m_Delta;

    public Text? Label => m_Text ?? GetComponent<Text>();

    protected override void Awake() => Bind();

    public void Show(string nickname, Color color)
    {
        if (string.IsNullOrEmpty(nickname)) return;
        Bind();
        if (m_Text == null) return;
        m_Delta = START_DELTA;
        m_Size = 0f;
        m_Nick = nickname.Replace("<", "\u2039", StringComparison.Ordinal);
        m_NickColor = color;
        m_Text.Color = m_DefaultColor;
        ApplyScale();
        m_Text.Alpha = 0f;
    }

    protected override void FixedUpdate()
    {
        if (m_Text == null || m_Delta <= 0f) return;
        m_Delta = MathF.Max(0f, m_Delta - SPEED * Scene.Clock.FixedDeltaTime);
        float alpha;
        if (m_Delta > START_DELTA - 1f)
        {
            m_Size = 1f - (m_Delta - (START_DELTA - 1f));
            ApplyScale();
            alpha = START_DELTA - m_Delta;
        }
        else
        {
            alpha = m_Delta < 1f ? m_Delta : 1f;
        }
        m_Text.Alpha = alpha;
        var text = MainController.TryGetInstance()?.Text ?? Scene.GetService<LocalizationTable>();
        if (text != null) m_Text.Value = text.Format(TERM, m_NickColor.WithAlpha(alpha).ToHex(), m_Nick);
    }

    private void Bind()
    {
        if (m_Text != null) return;
        m_Text = GetComponent<Text>();
        if (m_Text == null) return;
        m_DefaultColor = m_Text.Color;
        m_BaseFontSize = m_Text.FontSize;
        m_Text.Alpha = 0f;
    }

    private void ApplyScale()
    {
        Transform.LocalScale = new Vector3(m_Size, m_Size, 1f);
        m_Text!.FontSize = MathF.Max(1f, m_BaseFontSize * m_Size);
    }
}
