using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The menus' shared look: colours and the few building blocks every screen uses.</summary>
public static class MenuStyle
{
    public static readonly Color PANEL = new(0.05f, 0.08f, 0.15f, 0.88f);
    public static readonly Color PANEL_EDGE = new(0.35f, 0.55f, 0.9f, 0.35f);
    public static readonly Color ACCENT = new(0.16f, 0.46f, 0.86f, 1f);
    public static readonly Color ACCENT_WARM = new(0.93f, 0.55f, 0.16f, 1f);
    public static readonly Color QUIET = new(0.22f, 0.27f, 0.38f, 1f);
    public static readonly Color TEXT = new(0.93f, 0.96f, 1f, 1f);
    public static readonly Color TEXT_DIM = new(0.62f, 0.72f, 0.88f, 1f);
    public static readonly Color ENERGY = new(1f, 0.78f, 0.2f, 1f);
    public static readonly Color SHADE = new(0f, 0f, 0f, 0.6f);

    /// <summary>A rounded panel of a fixed size, anchored to one point of its parent.</summary>
    public static Image Card(Component parent, string name, float ax, float ay, float x, float y, float width, float height)
    {
        var card = UiFactory.Panel(parent, name, PANEL, cornerRadius: 14f).Anchors(ax, ay).At(x, y).Size(width, height);
        card.OutlineWidth = 1.5f;
        card.OutlineColor = PANEL_EDGE;
        card.RaycastTarget = true;
        return card;
    }

    /// <summary>A one-line text of a fixed size inside a card, measured from the card's top-left corner.</summary>
    public static Text Line(Component parent, string name, string text, float x, float y, float width, float height,
        float fontSize = 22f, TextAlignment alignment = TextAlignment.MiddleLeft, Color? color = null)
        => UiFactory.Label(parent, name, text, fontSize, alignment, color ?? TEXT).Anchors(0f, 0f).At(x, y).Size(width, height);

    public static Button Action(Component parent, string name, string label, Action? onClick, float width, float height,
        float fontSize = 24f, Color? color = null)
    {
        var button = UiFactory.Button(parent, name, label, onClick, width, height, fontSize);
        if (button.SceneObject.GetComponent<Image>() is { } image) image.Color = color ?? ACCENT;
        return button;
    }

    /// <summary>A full-screen canvas that starts hidden; the state machine shows it.</summary>
    public static Canvas Screen(Scene scene, string name, int sortingOrder, bool visible = false)
    {
        var canvas = UiFactory.Canvas(scene, name, sortingOrder);
        canvas.SceneObject.AddComponent<FocusHighlight>();
        canvas.SceneObject.AddComponent<TextFitter>();
        canvas.SceneObject.SetActive(visible);
        return canvas;
    }
}
