/*
 * Builds canvases, panels, labels and basic controls as scene objects. A canvas is created
 * straight in a scene, while the other pieces go through Create, which needs an existing parent
 * component, so a tree is built from the canvas down. Button, Toggle and InputField assemble their
 * parts from Label and Image and place them with the UiLayout extensions. The class keeps no state
 * besides its default colours, so callers must hold on to the returned components they want to
 * change later.
 */
namespace Tornvale.Engine;

/// <summary>
/// Builds common UI pieces in code. Every method creates one scene object (a control's label or mark is a
/// child of it), adds a <see cref="RectTransform"/> and returns the main component, ready for <see cref="UiLayout"/>.
/// Panels and labels fill their parent until laid out otherwise; controls start centred at a usual size.
/// </summary>
public static class UiFactory
{
    public static readonly Color PANEL_COLOR = new(0.05f, 0.07f, 0.12f, 0.85f);
    public static readonly Color BUTTON_COLOR = new(0.16f, 0.42f, 0.78f, 1f);
    public static readonly Color FIELD_COLOR = new(0.1f, 0.12f, 0.18f, 1f);
    /// <summary>
    /// White at 45% opacity, so the hint looks fainter than typed text, which takes Label's default
    /// of opaque white.
    /// </summary>
    public static readonly Color PLACEHOLDER_COLOR = new(1f, 1f, 1f, 0.45f);

    /// <summary>
    /// Canvases with a higher sortingOrder are drawn later by UiTree: one of order 5 covers one of
    /// order 0.
    /// </summary>
    public static Canvas Canvas(Scene scene, string name, int sortingOrder = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rectangle for grouping, filling its parent.</summary>
    public static RectTransform Container(Component parent, string name)
    {
        var rt = Create(parent, name);
        rt.Stretch();
        return rt;
    }

    /// <summary>A coloured background filling its parent.</summary>
    public static Image Panel(Component parent, string name, Color? color = null, float cornerRadius = 0f)
    {
        var rt = Create(parent, name);
        rt.Stretch();
        var image = rt.SceneObject.AddComponent<Image>();
        // A null color stands for the default because a static readonly value cannot be a C#
        // default argument.
        image.Color = color ?? PANEL_COLOR;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Image Image(Component parent, string name, Color color, float width, float height, ImageShape shape = ImageShape.Rectangle)
    {
        var rt = Create(parent, name);
        rt.SizeDelta = new System.Numerics.Vector2(width, height);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        // UiTree's hit walk passes over this image and goes on to what lies beneath; a caller that
        // wants it to catch the pointer must turn this back on.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A text filling its parent; labels do not catch the pointer.</summary>
    public static Text Label(Component parent, string name, string text, float fontSize = 24f,
        TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        var rt = Create(parent, name);
        rt.Stretch();
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Color.White;
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(Component parent, string name, string label, Action? onClick = null,
        float width = 240f, float height = 56f, float fontSize = 24f)
    {
        var rt = Create(parent, name);
        rt.SizeDelta = new System.Numerics.Vector2(width, height);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = BUTTON_COLOR;
        image.CornerRadius = 8f;
        var button = rt.SceneObject.AddComponent<Button>();
        // The label is a child drawn over the image but is no raycast target, so a hit falls to
        // the image, and UiTree.SelectableFor finds the Button on that same object.
        Label(rt, "Label", label, fontSize);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A check box with a caption to its right.</summary>
    public static Toggle Toggle(Component parent, string name, string label, bool isOn = false, Action<bool>? onChanged = null,
        float width = 240f, float height = 40f, float fontSize = 22f)
    {
        var rt = Create(parent, name);
        rt.SizeDelta = new System.Numerics.Vector2(width, height);
        var hit = rt.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear; // catches the pointer over the caption too
        // Anchors moves the pivot too, so the box's left edge sits on the control's left edge,
        // centred vertically. Its side is the control's height: 40 by default, with a 24 unit mark
        // inside.
        var box = Image(rt, "Box", FIELD_COLOR, height, height).Anchors(0f, 0.5f);
        box.OutlineWidth = 2f;
        box.OutlineColor = Color.White;
        var mark = Image(box, "Checkmark", Color.White, height * 0.6f, height * 0.6f).Anchors(0.5f, 0.5f);
        // Replaces the full stretch set by Label: at height 40 the caption starts at 50, which
        // leaves 10 units after the box and 190 of the default 240 for text.
        Label(rt, "Label", label, fontSize, TextAlignment.MiddleLeft).Stretch(left: height + 10f);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Checkmark = mark;
        // The starting state is set before onChanged is attached, so building the toggle does not
        // call the listener.
        toggle.SetIsOnWithoutNotify(isOn);
        mark.Enabled = isOn;
        if (onChanged != null) toggle.OnValueChanged.AddListener(onChanged);
        return toggle;
    }

    public static InputField InputField(Component parent, string name, string placeholder = "", int characterLimit = 0,
        float width = 320f, float height = 48f, float fontSize = 22f)
    {
        var rt = Create(parent, name);
        rt.SizeDelta = new System.Numerics.Vector2(width, height);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = FIELD_COLOR;
        image.CornerRadius = 6f;
        var field = rt.SceneObject.AddComponent<InputField>();
        field.CharacterLimit = characterLimit;
        // Created before the typed text, so as the earlier sibling it draws underneath. Both get
        // the same insets of 12 left and right, leaving 296 of the default 320 units, so hint and
        // text line up.
        field.Placeholder = Label(rt, "Placeholder", placeholder, fontSize, TextAlignment.MiddleLeft, PLACEHOLDER_COLOR).Stretch(12f, 0f, 12f, 0f);
        field.TextComponent = Label(rt, "Text", string.Empty, fontSize, TextAlignment.MiddleLeft).Stretch(12f, 0f, 12f, 0f);
        // Keeps markup typed by the player as plain characters.
        field.TextComponent.RichText = false;
        return field;
    }

    /// <summary>
    /// The new object joins the parent's own scene, and its RectTransform is in place before
    /// callers size it or add graphics through SceneObject.
    /// </summary>
    private static RectTransform Create(Component parent, string name)
    {
        var obj = parent.Scene.CreateObject(name, parent.Transform);
        return obj.AddComponent<RectTransform>();
    }
}
