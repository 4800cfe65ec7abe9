using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// Remembers which number a ticking label shows, so its text is built only when the number changes or
/// somebody else wrote the label; a countdown then allocates once a second, not once a step.
/// </summary>
public struct NumberLabel
{
    private long m_Key;
    private string? m_Shown;

    public readonly bool NeedsUpdate(Text label, long key) =>
        m_Shown == null || key != m_Key || !ReferenceEquals(label.Value, m_Shown);

    public void Set(Text label, long key, string value)
    {
        label.Value = value;
        m_Key = key;
        m_Shown = label.Value;
    }
}
