using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// The root of one UI tree. Layout happens in canvas units: the reference resolution of 1280×720 is scaled to the
/// screen by <see cref="ScaleFactor"/>, read from the scene's <see cref="InputState.ScreenSize"/> whenever asked,
/// so a resize takes effect on the next read. Canvases draw in ascending <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public const float REFERENCE_WIDTH = 1280f;
    public const float REFERENCE_HEIGHT = 720f;

    public Vector2 ReferenceResolution { get; set; } = new(REFERENCE_WIDTH, REFERENCE_HEIGHT);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.FitInside;

    /// <summary>For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>Screen size in pixels, as the backend last reported it.</summary>
    public Vector2 ScreenSize => Scene.Input.ScreenSize;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => ComputeScale(ScreenSize, ReferenceResolution, ScaleMode, MatchWidthOrHeight);

    /// <summary>The whole canvas in canvas units: the screen divided by the scale factor.</summary>
    public UiRect Rect
    {
        get
        {
            var screen = ScreenSize;
            float s = ScaleFactor;
            return new UiRect(0f, 0f, screen.X / s, screen.Y / s);
        }
    }

    public static float ComputeScale(Vector2 screen, Vector2 reference, CanvasScaleMode mode, float match)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        float sx = screen.X / reference.X;
        float sy = screen.Y / reference.Y;
        if (mode == CanvasScaleMode.FitInside) return MathF.Min(sx, sy);
        float t = MathUtil.Clamp01(match);
        return MathF.Pow(2f, MathUtil.Lerp(MathF.Log2(sx), MathF.Log2(sy), t));
    }

    /// <summary>Converts a pointer position in pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 pixels) => pixels / ScaleFactor;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
    }
}
