using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// The sprites of a shield, blade or pickup, faded and tinted together; each keeps the alpha it was
/// built with as its full strength.
/// </summary>
public sealed class PowerUpVisual : Component
{
    /// <summary>Objects whose name ends so keep their own colour when tinted.</summary>
    public const string KEEP_COLOR = "#";

    private readonly List<SpriteRenderer> m_Sprites = [];
    private readonly List<float> m_BaseAlpha = [];

    public float Alpha { get; private set; } = 1f;

    /// <summary>Collects the sprites below the object; call once the template is built.</summary>
    public void Capture()
    {
        m_Sprites.Clear();
        m_BaseAlpha.Clear();
        SceneObject.GetComponentsInChildren(m_Sprites, includeInactive: true);
        for (int i = 0; i < m_Sprites.Count; i++) m_BaseAlpha.Add(m_Sprites[i].Color.A);
    }

    /// <summary>New colour for every sprite that is not marked to stay white.</summary>
    public void Tint(Color color)
    {
        for (int i = 0; i < m_Sprites.Count; i++)
        {
            if (m_Sprites[i].SceneObject.Name.EndsWith(KEEP_COLOR, StringComparison.Ordinal)) continue;
            m_Sprites[i].Color = color with { A = m_Sprites[i].Color.A };
        }
    }

    public void SetAlpha(float alpha)
    {
        Alpha = alpha;
        for (int i = 0; i < m_Sprites.Count; i++) m_Sprites[i].Color = m_Sprites[i].Color with { A = m_BaseAlpha[i] * alpha };
    }
}
