namespace Tornvale.Engine;

/// <summary>A filled rectangle, shape or named texture; with a fill amount it becomes a progress bar.</summary>
public sealed class Image : UiElement
{
    private float m_FillAmount = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>A texture the renderer generated under this name; when set it is drawn instead of <see cref="Shape"/>.</summary>
    public string? TextureName { get; set; }

    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.None;

    /// <summary>The drawn fraction, 0 to 1, when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = MathUtil.Clamp01(value);
    }

    /// <summary>Corner radius of a rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>The rectangle actually covered after the fill, for horizontal and vertical fills (canvas units).</summary>
    public UiRect FilledRect
    {
        get
        {
            var r = RectTransform.Rect;
            return FillMethod switch
            {
                ImageFillMethod.Horizontal => r with { Width = r.Width * m_FillAmount },
                ImageFillMethod.Vertical => new UiRect(r.X, r.Bottom - r.Height * m_FillAmount, r.Width, r.Height * m_FillAmount),
                _ => r,
            };
        }
    }
}
