using System.Globalization;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>A number that runs towards its target value.</summary>
public sealed class TextCounterScript : Component
{
    /// <summary>Share of the distance to the target covered per second: at 1 any change takes about a second.</summary>
    public float Speed = 1f;

    /// <summary>Wraps the number as {0} when not empty.</summary>
    public string Format = "";

    private Text? m_Label;
    private float m_CurrentValue;
    private int m_NextValue;
    private int m_Different;

    /// <summary>The target the counter runs to.</summary>
    public int TargetValue => m_NextValue;

    /// <summary>The number shown now.</summary>
    public int ShownValue => (int)m_CurrentValue;

    // Looked up on use: the text may be added after this component.
    private Text? Label => m_Label ??= GetComponent<Text>();

    public void SetValue(int value, bool force)
    {
        m_NextValue = value;
        if (force)
        {
            m_CurrentValue = value;
            m_Different = 0;
            ApplyValue();
            return;
        }
        // From the shown integer, so a fractional remainder cannot leave a step of zero.
        m_Different = value - (int)m_CurrentValue;
    }

    public void ApplyValue()
    {
        var label = Label;
        if (label == null) return;
        string number = ((int)m_CurrentValue).ToString(CultureInfo.InvariantCulture);
        label.Value = Format.Length == 0 ? number : string.Format(CultureInfo.InvariantCulture, Format, number);
    }

    protected override void Update()
    {
        if (m_NextValue == (int)m_CurrentValue) return;
        m_CurrentValue += m_Different * Speed * Scene.Clock.DeltaTime;
        m_CurrentValue = m_Different > 0 ? MathF.Min(m_CurrentValue, m_NextValue) : MathF.Max(m_CurrentValue, m_NextValue);
        ApplyValue();
    }
}
