using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>The ship's segmented health bar; touches its segments only when the shown count changes.</summary>
public sealed class PlayerHealthbar : Component
{
    private int m_LastCount = -1;

    /// <summary>The segments, left to right.</summary>
    public readonly List<SceneObject> Parts = [];

    public int ShownCount => m_LastCount;

    public void SetHealth(float absValue01)
    {
        // Below zero (a ship waiting for its kill) shows nothing.
        int count = Math.Clamp(MathUtil.RoundToInt(Parts.Count * absValue01), 0, Parts.Count);
        if (count == m_LastCount) return;
        m_LastCount = count;
        for (int i = 0; i < Parts.Count; i++) Parts[i].SetActive(i < count);
    }
}
