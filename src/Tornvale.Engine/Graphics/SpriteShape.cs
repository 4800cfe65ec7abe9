namespace Tornvale.Engine;

/// <summary>The procedural shapes a sprite can be; each fills the sprite's size, pointing along +y where it points.</summary>
public enum SpriteShape
{
    Circle,

    /// <summary>A disc ring; its hole is <see cref="SpriteRenderer.InnerRatio"/> of the radius.</summary>
    Ring,

    Rect,

    /// <summary>A rectangle with corners rounded by <see cref="SpriteRenderer.CornerRadius"/>.</summary>
    RoundedRect,

    /// <summary>An isosceles triangle pointing up.</summary>
    Triangle,

    Diamond,

    /// <summary>A star of <see cref="SpriteRenderer.Sides"/> points; inner radius <see cref="SpriteRenderer.InnerRatio"/>.</summary>
    Star,

    /// <summary>A regular polygon of <see cref="SpriteRenderer.Sides"/> sides.</summary>
    RegularPolygon,

    /// <summary>The outline in <see cref="SpriteRenderer.Points"/>, in local units (the size does not apply).</summary>
    Polygon,

    /// <summary>A ship silhouette pointing up: nose, swept wings, notched tail.</summary>
    Ship,

    /// <summary>A stadium along y: a rectangle with round ends.</summary>
    Capsule,

    /// <summary>A plus sign whose bars are <see cref="SpriteRenderer.InnerRatio"/> of the size thick.</summary>
    Cross,

    /// <summary>An arrow head pointing up with a short shaft.</summary>
    Arrow,

    /// <summary>A soft round glow fading from the centre.</summary>
    Glow,
}
