using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Rings the control that has the keyboard focus or the pointer, so Tab and Enter can be followed by eye.</summary>
public sealed class FocusHighlight : Component
{
    public static readonly Color RING = new(1f, 1f, 1f, 0.95f);
    public const float RING_WIDTH = 3f;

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
            bool lit = control.IsInteractableInHierarchy && (control.IsSelected || control.IsPointerOver);
            var original = m_Original[image];
            image.OutlineWidth = lit ? RING_WIDTH : original.Width;
            image.OutlineColor = lit ? RING : original.Color;
        }
    }
}
