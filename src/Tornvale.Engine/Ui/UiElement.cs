namespace Tornvale.Engine;

/// <summary>
/// Base of everything a canvas draws. It is drawn, and can be hit by the pointer, only while its object is
/// active and the component enabled. The colour the renderer uses is <see cref="DrawColor"/>.
/// </summary>
public abstract class UiElement : Component
{
    private RectTransform? m_Rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour's alpha; animations fade elements through it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether the pointer can hit this element (and so reach a selectable on it or above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable puts on its target graphic for its state (hovered, pressed, disabled).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform RectTransform
    {
        get
        {
            if (m_Rect == null || m_Rect.IsDestroyed)
                m_Rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return m_Rect;
        }
    }

    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>Alpha after the element's multiplier, the state tint and every canvas group above it.</summary>
    public float EffectiveAlpha => Color.A * Alpha * StateTint.A * CanvasGroup.AlphaOf(SceneObject);

    /// <summary>The colour to draw with: colour times state tint, with <see cref="EffectiveAlpha"/>.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color * StateTint;
            return c with { A = EffectiveAlpha };
        }
    }

    protected internal override void Awake() => _ = RectTransform;
}
