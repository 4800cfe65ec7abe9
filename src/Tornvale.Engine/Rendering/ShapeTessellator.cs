/*
 * Builds sprite geometry in a unit square centred on the origin, then moves it into the sprite's
 * local space. Fill assembles Ring, Cross and Arrow directly from triangles and fans a Polygon
 * from its own points; other shapes get a border from Outline, which Fan fills from the centre.
 * Finish comes last and transforms just the points added by this call, so one list can gather
 * several sprites.
 */
using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// Turns a sprite's procedural shape into triangles in the sprite's local units (size, offset and
/// rotation applied). Every outline here is star-shaped about its centre, so a fan fills it.
/// </summary>
public static class ShapeTessellator
{
    private const int CIRCLE_SEGMENTS = 28;

    /// <summary>Appends triangles (three points each) of the sprite's shape.</summary>
    public static void Fill(SpriteRenderer sprite, List<Vector2> triangles)
    {
        // Marks where this sprite's points begin; Finish starts here, so earlier sprites in the
        // list are not transformed again.
        int start = triangles.Count;
        var outline = new List<Vector2>(64);
        switch (sprite.Shape)
        {
            case SpriteShape.Ring:
                // The 0.99 limit keeps the inner radius at 0.495 or less against an outer 0.5, so
                // the band never vanishes.
                Ring(triangles, 0.5f, 0.5f * Math.Clamp(sprite.InnerRatio, 0f, 0.99f));
                break;
            case SpriteShape.Cross:
                // t is half the bar's width: a ratio of 0.3 gives 0.15. One full-height bar and
                // two side pieces that stop at its edges avoid overlap, which would show as a
                // darker or brighter middle in a translucent sprite.
                float t = Math.Clamp(sprite.InnerRatio, 0.05f, 1f) * 0.5f;
                Quad(triangles, new(-t, -0.5f), new(t, 0.5f));
                Quad(triangles, new(-0.5f, -t), new(-t, t));
                Quad(triangles, new(t, -t), new(0.5f, t));
                break;
            case SpriteShape.Arrow:
                Fan(triangles, [new(0f, 0.5f), new(-0.5f, -0.05f), new(0.5f, -0.05f)], new(0f, 0.15f));
                Quad(triangles, new(-0.12f, -0.5f), new(0.12f, -0.05f));
                break;
            case SpriteShape.Polygon:
                // Fewer than three points add nothing. The fan fills the polygon properly only if
                // the average of its points can see every edge.
                if (sprite.Points.Length >= 3) Fan(triangles, sprite.Points, Centroid(sprite.Points));
                // Points are taken at their own scale, so Size is ignored while rotation and
                // offset still apply.
                Finish(sprite, triangles, start, scale: false);
                return;
            default:
                Outline(sprite, outline);
                Fan(triangles, outline, Vector2.Zero);
                break;
        }
        Finish(sprite, triangles, start, scale: true);
    }

    /// <summary>The closed outline of a shape in unit space (-0.5..0.5).</summary>
    public static void Outline(SpriteRenderer sprite, List<Vector2> points)
    {
        switch (sprite.Shape)
        {
            case SpriteShape.Rect:
                points.AddRange([new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]);
                break;
            case SpriteShape.RoundedRect:
                RoundedRect(points, Math.Clamp(sprite.CornerRadius, 0f, 0.5f));
                break;
            case SpriteShape.Triangle:
                points.AddRange([new(0f, 0.5f), new(-0.5f, -0.5f), new(0.5f, -0.5f)]);
                break;
            case SpriteShape.Diamond:
                points.AddRange([new(0f, 0.5f), new(-0.5f, 0f), new(0f, -0.5f), new(0.5f, 0f)]);
                break;
            case SpriteShape.Star:
                // A star has two points per tip, so five sides give ten; fewer than three sides
                // count as three.
                Star(points, Math.Max(3, sprite.Sides), 0.5f, 0.5f * Math.Clamp(sprite.InnerRatio, 0.05f, 1f));
                break;
            case SpriteShape.RegularPolygon:
                Star(points, Math.Max(3, sprite.Sides), 0.5f, -1f);
                break;
            case SpriteShape.Ship:
                // Nose, swept wings, notched tail; the fan centre sees every edge.
                points.AddRange([
                    new(0f, 0.5f), new(-0.17f, 0.06f), new(-0.5f, -0.36f), new(-0.2f, -0.28f),
                    new(-0.12f, -0.46f), new(0f, -0.3f), new(0.12f, -0.46f), new(0.2f, -0.28f),
                    new(0.5f, -0.36f), new(0.17f, 0.06f),
                ]);
                break;
            case SpriteShape.Capsule:
                Capsule(points);
                break;
            // Shapes without a case above get a circle of 28 points; the negative inner radius
            // tells Star to use the outer one throughout.
            default:
                Star(points, CIRCLE_SEGMENTS, 0.5f, -1f);
                break;
        }
    }

    /// <summary>
    /// The order is scale, rotate, offset, so the offset is neither scaled nor turned. With size
    /// (2, 1) and 90 degrees, (0.5, 0) becomes (1, 0), then (0, 1), and then the offset is added.
    /// </summary>
    private static void Finish(SpriteRenderer sprite, List<Vector2> tris, int start, bool scale)
    {
        float rad = sprite.Rotation * MathUtil.DEG2RAD;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var size = scale ? sprite.Size : Vector2.One;
        for (int i = start; i < tris.Count; i++)
        {
            var p = tris[i] * size;
            tris[i] = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos) + sprite.Offset;
        }
    }

    /// <summary>
    /// Makes one triangle per edge; the modulo joins the last point to the first, so callers must
    /// not repeat the first point.
    /// </summary>
    private static void Fan(List<Vector2> tris, IReadOnlyList<Vector2> outline, Vector2 centre)
    {
        for (int i = 0; i < outline.Count; i++)
        {
            tris.Add(centre);
            tris.Add(outline[i]);
            tris.Add(outline[(i + 1) % outline.Count]);
        }
    }

    private static void Quad(List<Vector2> tris, Vector2 min, Vector2 max)
    {
        tris.AddRange([min, new(max.X, min.Y), max, min, max, new(min.X, max.Y)]);
    }

    /// <summary>
    /// Uses 56 steps of two triangles each, 336 points in all. With an inner radius of 0 the second
    /// triangle of each step has no area and the ring is a full disc.
    /// </summary>
    private static void Ring(List<Vector2> tris, float outer, float inner)
    {
        for (int i = 0; i < CIRCLE_SEGMENTS * 2; i++)
        {
            float a0 = i * MathF.Tau / (CIRCLE_SEGMENTS * 2), a1 = (i + 1) * MathF.Tau / (CIRCLE_SEGMENTS * 2);
            var o0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var o1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            tris.AddRange([o0 * inner, o0 * outer, o1 * outer, o0 * inner, o1 * outer, o1 * inner]);
        }
    }

    /// <summary>
    /// Starts at the top and turns counterclockwise with y up. A negative inner gives a regular
    /// polygon; otherwise even points are tips and odd ones notches: with 5 tips, point 1 lies 36
    /// degrees past the top at the inner radius.
    /// </summary>
    private static void Star(List<Vector2> points, int tips, float outer, float inner)
    {
        int n = inner < 0f ? tips : tips * 2;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.PI / 2f + i * MathF.Tau / n;
            float r = inner < 0f || i % 2 == 0 ? outer : inner;
            points.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
    }

    private static void RoundedRect(List<Vector2> points, float r)
    {
        const int steps = 5;
        // The centres run counterclockwise from the upper right to match the arc of corner c,
        // which starts at c times 90 degrees; another order would cross the outline. A radius of
        // 0.5 puts all four at the origin and gives a circle.
        Span<Vector2> corners = [new(0.5f - r, 0.5f - r), new(-0.5f + r, 0.5f - r), new(-0.5f + r, -0.5f + r), new(0.5f - r, -0.5f + r)];
        for (int c = 0; c < 4; c++)
        {
            for (int s = 0; s <= steps; s++)
            {
                float a = c * MathF.PI / 2f + s * (MathF.PI / 2f) / steps;
                points.Add(corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
    }

    /// <summary>
    /// Two half ellipses, 0.5 wide and 0.25 high from their centres, are joined by straight sides
    /// between y 0.25 and -0.25. The ends become truly round when the sprite is twice as tall as
    /// wide.
    /// </summary>
    private static void Capsule(List<Vector2> points)
    {
        const int steps = 10;
        for (int s = 0; s <= steps; s++)
        {
            float a = s * MathF.PI / steps;
            points.Add(new Vector2(MathF.Cos(a) * 0.5f, 0.25f + MathF.Sin(a) * 0.25f));
        }
        for (int s = 0; s <= steps; s++)
        {
            float a = MathF.PI + s * MathF.PI / steps;
            points.Add(new Vector2(MathF.Cos(a) * 0.5f, -0.25f + MathF.Sin(a) * 0.25f));
        }
    }

    /// <summary>
    /// Averages the vertices, not the area, so closely spaced points pull the result towards them.
    /// The array must not be empty; Fill checks for three points first.
    /// </summary>
    private static Vector2 Centroid(Vector2[] points)
    {
        var sum = Vector2.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Length;
    }
}
