using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// Rings the control that has the keyboard focus in bright white, so Tab and Enter can be followed by eye; the
/// control under the pointer gets a thin pale ring, so the two never look alike.
/// </summary>
public sealed class FocusHighlight : Component
{
    public static readonly Color RING = new(1f, 1f, 1f, 0.95f);
    public const float RING_WIDTH = 3f;
    public static readonly Color HOVER_RING = new(0.62f, 0.78f, 1f, 0.55f);
    public const float HOVER_RING_WIDTH = 1.5f;

    private readonly List<Selectable> m_Controls = [];
    private readonly Dictionary<Image, (float Width, Color Color)> m_Original = [];

    protected override void LateUpdate()
    {
        m_Controls.Clear();
        SceneObject.GetComponentsInChildren(m_Controls);
        foreach (var control in m_Controls)
        {
            if (control.TargetGraphic is not Image image) continue;
            if (!m_Original.ContainsKey(image)) m_Original[image] = (image.OutlineWidth, image.OutlineColor);
            bool usable = control.IsInteractableInHierarchy;
            var original = m_Original[image];
            (image.OutlineWidth, image.OutlineColor) = (usable && control.IsSelected, usable && control.IsPointerOver) switch
            {
                (true, _) => (RING_WIDTH, RING),
                (false, true) => (MathF.Max(original.Width, HOVER_RING_WIDTH), HOVER_RING),
                _ => (original.Width, original.Color),
            };
        }
    }
}
