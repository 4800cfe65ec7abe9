namespace Tornvale.Engine;

/// <summary>
/// One stretch of rich text drawn with one style, or one inline quad.
/// Text runs point into the owning <see cref="RichText"/>'s character buffer (see <see cref="RichText.GetText"/>).
/// </summary>
public readonly record struct RichTextRun
{
    public RichTextRunKind Kind { get; init; }

    /// <summary>First character in the plain-text buffer; a quad sits at this position and has no characters.</summary>
    public int Start { get; init; }

    public int Length { get; init; }

    /// <summary>Whether a colour tag set <see cref="Color"/>; otherwise the element's own colour applies.</summary>
    public bool HasColor { get; init; }

    public Color Color { get; init; }

    /// <summary>Font size in text units: the base size unless a size tag changed it.</summary>
    public float Size { get; init; }

    public bool Bold { get; init; }

    public bool Italic { get; init; }

    public RichTextQuad Quad { get; init; }

    public Color ResolveColor(Color baseColor) => HasColor ? Color : baseColor;
}
