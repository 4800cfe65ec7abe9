using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// A tinted procedural shape, or a texture generated in code and known by name.
/// Every change of the geometry bumps <see cref="Revision"/>, so a renderer can keep its mesh;
/// the tint is not geometry.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private SpriteShape m_Shape = SpriteShape.Circle;
    private string? m_TextureName;
    private Vector2 m_Size = Vector2.One;
    private Vector2 m_Offset;
    private Vector2[] m_Points = [];
    private int m_Sides = 5;
    private float m_InnerRatio = 0.5f;
    private float m_CornerRadius = 0.1f;
    private float m_Rotation;

    public int Revision { get; private set; }

    public SpriteShape Shape { get => m_Shape; set => Set(ref m_Shape, value); }

    /// <summary>A generated texture to draw instead of the shape; null or empty draws the shape.</summary>
    public string? TextureName
    {
        get => m_TextureName;
        set
        {
            if (string.Equals(m_TextureName, value, StringComparison.Ordinal)) return;
            m_TextureName = value;
            Revision++;
        }
    }

    /// <summary>Width and height in world units, before the object's scale.</summary>
    public Vector2 Size { get => m_Size; set => Set(ref m_Size, value); }

    /// <summary>Centre of the sprite in the object's local units.</summary>
    public Vector2 Offset { get => m_Offset; set => Set(ref m_Offset, value); }

    /// <summary>
    /// Outline of a <see cref="SpriteShape.Polygon"/>, in local units, counter-clockwise, the size not applied.
    /// Assign a new array (or call <see cref="MarkChanged"/>) after editing it.
    /// </summary>
    public Vector2[] Points
    {
        get => m_Points;
        set
        {
            m_Points = value ?? [];
            Revision++;
        }
    }

    /// <summary>Sides of a regular polygon, points of a star.</summary>
    public int Sides { get => m_Sides; set => Set(ref m_Sides, value); }

    /// <summary>Hole of a ring, inner points of a star, bar thickness of a cross, as a fraction.</summary>
    public float InnerRatio { get => m_InnerRatio; set => Set(ref m_InnerRatio, value); }

    /// <summary>Corner radius of a rounded rectangle, as a fraction of the size.</summary>
    public float CornerRadius { get => m_CornerRadius; set => Set(ref m_CornerRadius, value); }

    /// <summary>Extra turn of the sprite about its offset, in degrees counter-clockwise.</summary>
    public float Rotation { get => m_Rotation; set => Set(ref m_Rotation, value); }

    /// <summary>Width of an outline in world units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.White;

    public bool HasTexture => !string.IsNullOrEmpty(m_TextureName);

    /// <summary>Tells renderers that the geometry changed in place.</summary>
    public void MarkChanged() => Revision++;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Revision++;
    }
}
