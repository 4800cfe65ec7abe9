using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// A centre title that pops in over 0.2 s, holds and fades out. <see cref="Delta"/> runs down from the
/// start value at <see cref="SPEED"/> a second; the last unit is the fade.
/// </summary>
public abstract class PopInLabel : Component
{
    public const float SPEED = 5f;

    private float m_Delta;
    private float m_Size;
    private Text? m_Text;
    private Color m_DefaultColor;
    private float m_BaseFontSize;

    public float Delta => m_Delta;

    public Text? Label => m_Text ?? GetComponent<Text>();

    protected abstract float StartDelta { get; }

    protected override void Awake() => Bind();

    /// <summary>Restarts the title; false when there is no text to show it in.</summary>
    protected bool Begin()
    {
        Bind();
        if (m_Text == null) return false;
        m_Delta = StartDelta;
        m_Size = 0f;
        m_Text.Color = m_DefaultColor;
        ApplyScale();
        m_Text.Alpha = 0f;
        return true;
    }

    /// <summary>Called each step while the title shows, with its alpha.</summary>
    protected virtual void OnStep(Text text, float alpha) { }

    protected override void FixedUpdate()
    {
        if (m_Text == null || m_Delta <= 0f) return;
        m_Delta = MathF.Max(0f, m_Delta - SPEED * Scene.Clock.FixedDeltaTime);
        float alpha;
        if (m_Delta > StartDelta - 1f)
        {
            m_Size = 1f - (m_Delta - (StartDelta - 1f));
            ApplyScale();
            alpha = StartDelta - m_Delta;
        }
        else
        {
            alpha = m_Delta < 1f ? m_Delta : 1f;
        }
        m_Text.Alpha = alpha;
        OnStep(m_Text, alpha);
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
