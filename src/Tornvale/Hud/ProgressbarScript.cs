using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>A bar whose filling runs towards its target fraction.</summary>
/// <remarks>Sits on the filler; its parent's rectangle is the full bar.</remarks>
public sealed class ProgressbarScript : Component
{
    public float Speed = 1f;

    private RectTransform? m_ProgressBar;
    private RectTransform? m_Filler;
    private float m_CurrentValue;
    private float m_NextValue;
    private float m_Different;

    /// <summary>The fraction shown now, from 0 to 1.</summary>
    public float CurrentValue => m_CurrentValue;

    /// <summary>The fraction the filling runs to.</summary>
    public float TargetValue => m_NextValue;

    /// <summary>
    /// A lower target normally means a new level began, so the filling restarts from empty; with
    /// <paramref name="reverce"/> it runs back down instead. A forced value is shown at once.
    /// </summary>
    public void SetValue(float value, bool reverce, bool force)
    {
        m_NextValue = value;
        if (force)
        {
            m_CurrentValue = value;
            m_Different = 0f;
            Place();
            return;
        }
        float start = m_CurrentValue <= value || reverce ? m_CurrentValue : 0f;
        m_CurrentValue = start;
        m_Different = value - start;
    }

    protected override void Update()
    {
        if (m_CurrentValue == m_NextValue) return;
        m_CurrentValue += m_Different * Speed * Scene.Clock.DeltaTime;
        m_CurrentValue = m_Different > 0f ? MathF.Min(m_CurrentValue, m_NextValue) : MathF.Max(m_CurrentValue, m_NextValue);
        Place();
    }

    private void Place()
    {
        m_Filler ??= GetComponent<RectTransform>();
        m_ProgressBar ??= m_Filler?.ParentRect;
        if (m_Filler == null || m_ProgressBar == null) return;
        m_Filler.SetInsetAndSizeFromParentEdge(RectEdge.Left, 0f, m_ProgressBar.Width * m_CurrentValue);
    }
}
