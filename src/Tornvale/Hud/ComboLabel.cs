using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The local combo title: pops in over 0.2 s, holds, fades out; two seconds in all.</summary>
public sealed class ComboLabel : Component
{
    public const float START_DELTA = 10f;
    public const float SPEED = 5f;

    private float m_Delta;
    private float m_Size;
    private Text? m_Text;
    private Color m_DefaultColor;
    private float m_BaseFontSize;

    public float Delta => m_Delta;

    public Text? Label => m_Text ?? GetComponent<Text>();

    protected override void Awake() => Bind();

    public void Show(string msg)
    {
        if (string.IsNullOrEmpty(msg)) return;
        Bind();
        if (m_Text == null) return;
        m_Delta = START_DELTA;
        m_Size = 0f;
        m_Text.Color = m_DefaultColor;
        m_Text.Value = msg;
        ApplyScale();
        m_Text.Alpha = 0f;
    }

    protected override void FixedUpdate()
    {
        if (m_Text == null || m_Delta <= 0f) return;
        m_Delta = MathF.Max(0f, m_Delta - SPEED * Scene.Clock.FixedDeltaTime);
        if (m_Delta > START_DELTA - 1f)
        {
            m_Size = 1f - (m_Delta - (START_DELTA - 1f));
            ApplyScale();
            m_Text.Alpha = START_DELTA - m_Delta;
        }
        else
        {
            m_Text.Alpha = m_Delta < 1f ? m_Delta : 1f;
        }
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

    // The UI draws no transform scale, so the pop-in also grows the glyphs.
    private void ApplyScale()
    {
        Transform.LocalScale = new Vector3(m_Size, m_Size, 1f);
        m_Text!.FontSize = MathF.Max(1f, m_BaseFontSize * m_Size);
    }
}
