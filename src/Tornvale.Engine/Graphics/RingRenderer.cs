using System.Numerics;

namespace Tornvale.Engine;

/// <summary>A circle outline on the arena plane, drawn as a band of quads.</summary>
public sealed class RingRenderer : Renderer
{
    /// <summary>Centre in the object's local units.</summary>
    public Vector2 Center { get; set; }

    /// <summary>Radius of the band's middle, in world units.</summary>
    public float Radius { get; set; } = 1f;

    public float Width { get; set; } = 0.1f;

    public int Segments { get; set; } = 128;

    /// <summary>Colour of the disc inside the band; fully transparent fills nothing.</summary>
    public Color FillColor { get; set; } = Color.Clear;

    /// <summary>Colour of the world outside the band (for a danger zone); fully transparent draws nothing.</summary>
    public Color OutsideColor { get; set; } = Color.Clear;

    public Vector2 WorldCenter
    {
        get
        {
            if (Center == Vector2.Zero) return Transform.Position2D;
            var p = Transform.TransformPoint(new Vector3(Center, 0f));
            return new Vector2(p.X, p.Y);
        }
    }
}
