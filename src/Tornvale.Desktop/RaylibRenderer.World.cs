/*
 * Turns the world's backgrounds, trails, lines, rings and particles into coloured triangles in the
 * shared m_Batch. Submit opens the batch and sets its view, then calls DrawBackgrounds before
 * DrawWorld; with the depth test off, whatever is added later lands on top. DrawWorld picks the
 * method for a renderer and sets m_Additive first, which Batched reads when it premultiplies a
 * colour, so these methods depend on that order. Shapes are worked out in world space and z is
 * mirrored as vertices are handed over; rings and particles lie at z = 0, where mirroring changes
 * nothing.
 */
using System.Numerics;
using Raylib_cs;
using Tornvale.Engine;
using RColor = Raylib_cs.Color;

namespace Tornvale.Desktop;

internal sealed partial class RaylibRenderer
{
    private const int STARS_PER_TILE = 5;
    private const float TILE = 4f;

    private void DrawBackgrounds(Engine.Camera camera)
    {
        m_Backgrounds.Clear();
        m_Scene.FindObjectsOfType(m_Backgrounds);
        foreach (var bg in m_Backgrounds) DrawBackground(camera, bg);
    }

    /// <summary>A tiled star field with a faint grid, hashed per tile so it needs no texture.</summary>
    private void DrawBackground(Engine.Camera camera, ScrollingBackground bg)
    {
        var cam = camera.Transform.Position;
        // The floor of 1 keeps the covered area positive when the plane is level with the camera
        // or behind it.
        float dist = MathF.Max(1f, bg.Depth - cam.Z);
        // Half the view's height at that distance, widened by 1.6 and a tile. With a 60 degree
        // field of view and distance 10: 10 * 0.577 * 1.6 + 4, about 13.2.
        float halfH = dist * MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.DEG2RAD) * 1.6f + TILE;
        float halfW = halfH * 2f;
        var centre = new Vector2(cam.X, cam.Y);
        var offset = bg.Offset;
        float z = bg.Depth;

        // Grid lines scroll with the offset.
        var grid = VertexBatch.Premultiply(ToRl(bg.GridColor), additive: false);
        // The minimum spacing prevents a division by zero below and loops that never advance.
        float sp = MathF.Max(0.25f, bg.GridSpacing);
        // Snaps to the last grid line at or before the left edge. Left edge -10, offset 0.3,
        // spacing 1: floor(-9.7) - 0.3 = -10.3.
        float x0 = MathF.Floor((centre.X - halfW + offset.X) / sp) * sp - offset.X;
        float y0 = MathF.Floor((centre.Y - halfH + offset.Y) / sp) * sp - offset.Y;
        const float w = 0.025f;
        for (float x = x0; x <= centre.X + halfW; x += sp) m_Batch.QuadXY(x - w, centre.Y - halfH, x + w, centre.Y + halfH, -z, grid);
        for (float y = y0; y <= centre.Y + halfH; y += sp) m_Batch.QuadXY(centre.X - halfW, y - w, centre.X + halfW, y + w, -z, grid);

        // Stars.
        int tx0 = (int)MathF.Floor((centre.X - halfW + offset.X) / TILE), tx1 = (int)MathF.Ceiling((centre.X + halfW + offset.X) / TILE);
        int ty0 = (int)MathF.Floor((centre.Y - halfH + offset.Y) / TILE), ty1 = (int)MathF.Ceiling((centre.Y + halfH + offset.Y) / TILE);
        var tint = bg.Tint;
        for (int tx = tx0; tx <= tx1; tx++)
        {
            for (int ty = ty0; ty <= ty1; ty++)
            {
                // Tile indices count in scrolled space, so a star keeps its hash, and thus its
                // looks, while the offset moves it.
                uint h = Hash((uint)tx * 73856093u ^ (uint)ty * 19349663u);
                for (int s = 0; s < STARS_PER_TILE; s++)
                {
                    // Adding s matters for tile (0, 0), whose hash is 0: Hash(0) is 0 again, so
                    // without it the tile's stars would coincide.
                    h = Hash(h + (uint)s);
                    float fx = (h & 0xFFFF) / 65535f, fy = (h >> 16) / 65535f;
                    uint h2 = Hash(h ^ 0x9E3779B9u);
                    float bright = 0.35f + (h2 & 0xFF) / 255f * 0.65f;
                    float size = 0.03f + ((h2 >> 8) & 0xFF) / 255f * 0.06f;
                    float px = tx * TILE + fx * TILE - offset.X, py = ty * TILE + fy * TILE - offset.Y;
                    // The tint is lifted halfway to white and capped before the byte cast: red 0.2
                    // becomes 0.6, at brightness 0.5 byte 76. Blue ignores the tint. Full alpha
                    // makes premultiplying unnecessary.
                    var c = new RColor((byte)(Math.Min(1f, tint.R * 0.5f + 0.5f) * 255 * bright), (byte)(Math.Min(1f, tint.G * 0.5f + 0.5f) * 255 * bright), (byte)(255 * bright), (byte)255);
                    m_Batch.QuadXY(px - size, py - size, px + size, py + size, -z, c);
                }
            }
        }
    }

    /// <summary>
    /// Shifts and odd multipliers are reversible steps, so different inputs give different outputs;
    /// zero stays zero.
    /// </summary>
    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352du;
        x ^= x >> 15;
        x *= 0x846ca68bu;
        x ^= x >> 16;
        return x;
    }

    private void DrawTrail(TrailRenderer t)
    {
        int n = t.PointCount;
        if (n < 2) return;
        for (int i = 0; i < n - 1; i++)
        {
            Strip(t.GetPoint(i).Position, t.GetPoint(i + 1).Position, t.GetWidth(i), t.GetWidth(i + 1),
                Batched(ToRl(t.Color * t.GetColor(i))), Batched(ToRl(t.Color * t.GetColor(i + 1))));
        }
    }

    private void DrawLine(LineRenderer l)
    {
        int n = l.PositionCount;
        if (n < 2) return;
        for (int i = 0; i < n - 1; i++)
        {
            Strip(l.GetWorldPosition(i), l.GetWorldPosition(i + 1), l.GetWidth(i), l.GetWidth(i + 1),
                Batched(ToRl(l.Color * l.GetColor(i))), Batched(ToRl(l.Color * l.GetColor(i + 1))));
        }
    }

    /// <summary>
    /// The width is laid across the segment's XY direction only, while z comes from the end points.
    /// Colours and widths blend from a to b.
    /// </summary>
    private void Strip(Vector3 a, Vector3 b, float wa, float wb, RColor ca, RColor cb)
    {
        var d = new Vector2(b.X - a.X, b.Y - a.Y);
        // A segment with almost no XY length has no direction; normalizing it would give NaN
        // vertices.
        if (d.LengthSquared() < 1e-10f) return;
        d = Vector2.Normalize(d);
        var n = new Vector3(-d.Y, d.X, 0f);
        var a0 = Rl3(a + n * (wa * 0.5f));
        var a1 = Rl3(a - n * (wa * 0.5f));
        var b0 = Rl3(b + n * (wb * 0.5f));
        var b1 = Rl3(b - n * (wb * 0.5f));
        m_Batch.Triangle(a0, ca, a1, ca, b1, cb);
        m_Batch.Triangle(a0, ca, b1, cb, b0, cb);
    }

    private void DrawRing(Engine.Camera camera, RingRenderer ring)
    {
        var c = ring.WorldCenter;
        int seg = Math.Clamp(ring.Segments, 8, 512);
        // A width over twice the radius closes the hole: radius 1, width 3 gives 2.5 and 0.
        float rOut = ring.Radius + ring.Width * 0.5f, rIn = MathF.Max(0f, ring.Radius - ring.Width * 0.5f);
        var edge = Batched(ToRl(ring.Color));
        var fill = Batched(ToRl(ring.FillColor));
        var outside = Batched(ToRl(ring.OutsideColor));
        bool hasFill = ring.FillColor.A8 > 0, hasOutside = ring.OutsideColor.A8 > 0;
        // The shade outside reaches only as far as the view does: huge triangles cost clipping, not pixels.
        float far = 400f;
        if (hasOutside && ViewReach(camera, c) is float reach)
        {
            far = MathF.Min(far, reach * 1.05f + 1f);
            // With the ring's outer edge beyond the view's reach, no shade could show.
            hasOutside = far > rOut;
        }
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            var u0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var u1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // The fill stops at the inner radius, so a translucent edge does not blend over it.
            if (hasFill) Tri(c, c + u0 * rIn, c + u1 * rIn, fill);
            if (hasOutside) Band(c, u0, u1, rOut, far, outside);
            Band(c, u0, u1, rIn, rOut, edge);
        }
    }

    /// <summary>How far from <paramref name="centre"/> the view's corners meet the plane z = 0; null when one misses it.</summary>
    private static float? ViewReach(Engine.Camera camera, Vector2 centre)
    {
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        float reach = 0f;
        // The point of a convex quadrilateral furthest from the centre is a corner, so testing
        // these four is enough.
        foreach (var corner in (ReadOnlySpan<Vector2>)[Vector2.Zero, new(size.X, 0f), size, new(0f, size.Y)])
        {
            if (!camera.ScreenToPlane(corner, size, 0f, out var hit)) return null;
            reach = MathF.Max(reach, Vector2.Distance(new Vector2(hit.X, hit.Y), centre));
        }
        return reach;
    }

    /// <summary>
    /// One slice between two radii. At r0 = 0 the second triangle collapses and the first covers
    /// the slice.
    /// </summary>
    private void Band(Vector2 c, Vector2 u0, Vector2 u1, float r0, float r1, RColor col)
    {
        Tri(c + u0 * r0, c + u0 * r1, c + u1 * r1, col);
        Tri(c + u0 * r0, c + u1 * r1, c + u1 * r0, col);
    }

    /// <summary>A triangle in the arena's plane z = 0.</summary>
    private void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col) =>
        m_Batch.Triangle(new Vector3(a, 0f), new Vector3(b, 0f), new Vector3(c, 0f), col);

    private static readonly Vector2[] s_Octagon = UnitCircle(8);

    private void DrawParticles(Engine.ParticleSystem ps)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        foreach (ref readonly var p in particles)
        {
            // A particle's colour already starts from the system's tint; multiplying again darkens it.
            var col = ToRl(p.Color);
            // Tested before Batched, which stores additive colours with zero alpha; afterwards the
            // test would drop every additive particle.
            if (col.A == 0) continue;
            col = Batched(col);
            float half = p.Size * 0.5f;
            var along = new Vector2(0f, half);
            if (ps.VelocityStretch > 0f && p.Velocity.LengthSquared() > 1e-6f)
            {
                // Stretch takes precedence over rotation. Size 0.2, speed 10, stretch 0.05: half
                // length 0.1 + 0.25 = 0.35.
                along = Vector2.Normalize(p.Velocity) * (half + p.Velocity.Length() * ps.VelocityStretch * 0.5f);
            }
            else if (p.Rotation != 0f)
            {
                float r = p.Rotation * MathUtil.DEG2RAD;
                along = new Vector2(-MathF.Sin(r), MathF.Cos(r)) * half;
            }
            // Perpendicular to along but kept at the unstretched half size, so speed lengthens a
            // particle without widening it.
            var side = Vector2.Normalize(new Vector2(along.Y, -along.X)) * half;
            var c = p.Position;
            if (ps.ParticleShape is SpriteShape.Rect or SpriteShape.Diamond)
            {
                Tri(c + along, c + side, c - along, col);
                Tri(c + along, c - along, c - side, col);
                continue;
            }
            // An octagon is round enough at particle size.
            for (int i = 0; i < 8; i++)
            {
                // Uses side and along as the axes of an ellipse: point 0 lands on side, point 2 on
                // along. The array's ninth point closes the loop at i + 1.
                var d0 = s_Octagon[i].X * side + s_Octagon[i].Y * along;
                var d1 = s_Octagon[i + 1].X * side + s_Octagon[i + 1].Y * along;
                Tri(c, c + d0, c + d1, col);
            }
        }
    }
}
