using System.Numerics;
using Raylib_cs;
using Tornvale.Engine;
using EColor = Tornvale.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tornvale.Desktop;

/// <summary>Draws a scene: the world through its perspective camera, world labels, then the UI on top.</summary>
internal sealed partial class RaylibRenderer : IDisposable
{
    // Pictures of the scene's texture store, decoded once per version.
    private readonly Dictionary<string, (Texture2D Texture, int Version)> m_Pictures = new(StringComparer.Ordinal);

    private readonly Scene m_Scene;
    private readonly List<Renderer> m_Renderers = [];
    private readonly List<WorldText> m_Labels = [];
    private readonly List<ScrollingBackground> m_Backgrounds = [];
    private readonly Dictionary<SpriteRenderer, (int Revision, Vector2[] Triangles, float Reach)> m_Meshes = [];
    private readonly List<Vector2> m_Scratch = [];
    // Sorting order and scene index of each renderer: sorted, a stable order in O(n log n).
    private (int Order, int Index)[] m_DrawOrder = [];
    private readonly VertexBatch m_Batch = new();
    private bool m_Additive;
    private string? m_PendingScreenshot;
    private bool m_ScreenshotSaved;

    public RaylibRenderer(Scene scene)
    {
        m_Scene = scene;
        TextMeasurer = new FontSet(scene.Log);
    }

    public FontSet TextMeasurer { get; }

    public void Draw()
    {
        Submit();
        Present();
    }

    /// <summary>Everything of a frame up to the buffer swap, the last batch flushed.</summary>
    public void Submit()
    {
        var camera = m_Scene.GetService<Engine.Camera>();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(camera?.BackgroundColor ?? EColor.Black));
        if (camera != null && camera.IsActiveAndEnabled)
        {
            Raylib.BeginMode3D(ToRaylibCamera(camera));
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            // One batch for the whole world in drawing order: premultiplied colours let alpha and additive
            // shapes share it, so a change of blend mode costs no flush.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
            m_Batch.BeginFrame();
            m_Batch.SetView(ToRl(camera.Transform.Position), ToRl(camera.Forward), ToRl(camera.Right), ToRl(camera.Up),
                camera.FieldOfView, Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight()));
            DrawBackgrounds(camera);
            DrawWorld(camera);
            m_Batch.Flush();
            Raylib.EndBlendMode();
            Raylib.EndMode3D();
            DrawLabels(camera);
        }
        DrawUi();
        if (m_PendingScreenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            m_ScreenshotSaved = Raylib.ExportImage(image, m_PendingScreenshot);
            Raylib.UnloadImage(image);
            m_PendingScreenshot = null;
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Swaps the buffers; with vsync this is where the frame waits.</summary>
    public static void Present() => Raylib.EndDrawing();

    /// <summary>Draws one more frame and saves it as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        m_PendingScreenshot = Path.GetFullPath(path);
        m_ScreenshotSaved = false;
        Draw();
        return m_ScreenshotSaved && File.Exists(path);
    }

    /// <summary>The world is left-handed; raylib's GL is right-handed, so z is mirrored.</summary>
    public static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Camera3D ToRaylibCamera(Engine.Camera camera)
    {
        var pos = camera.Transform.Position;
        return new Camera3D
        {
            Position = ToRl(pos),
            Target = ToRl(pos + camera.Forward),
            Up = ToRl(camera.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    public static RColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private void DrawWorld(Engine.Camera camera)
    {
        m_Renderers.Clear();
        m_Scene.FindObjectsOfType(m_Renderers);
        // Stable by sorting order: equal orders keep scene order.
        int n = m_Renderers.Count;
        if (m_DrawOrder.Length < n) m_DrawOrder = new (int, int)[Math.Max(n, m_DrawOrder.Length * 2)];
        for (int i = 0; i < n; i++) m_DrawOrder[i] = (m_Renderers[i].SortingOrder, i);
        Array.Sort(m_DrawOrder, 0, n);
        m_Labels.Clear();
        for (int k = 0; k < n; k++)
        {
            var r = m_Renderers[m_DrawOrder[k].Index];
            if (!r.IsVisible) continue;
            if (r is WorldText label)
            {
                m_Labels.Add(label);
                continue;
            }
            m_Additive = r.Blend == Engine.BlendMode.Additive;
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case TrailRenderer t: DrawTrail(t); break;
                case LineRenderer l: DrawLine(l); break;
                case RingRenderer ring: DrawRing(camera, ring); break;
                case Engine.ParticleSystem p: DrawParticles(p); break;
            }
        }
        m_Additive = false;
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var color = ToRl(s.Color);
        if (color.A == 0) return;
        var t = s.Transform;
        // Transforms are affine: three points place every vertex of the shape.
        var origin = t.TransformPoint(Vector3.Zero);
        var ex = t.TransformPoint(Vector3.UnitX) - origin;
        var ey = t.TransformPoint(Vector3.UnitY) - origin;
        // |ex| + |ey| bounds how far the transform stretches a local unit.
        float stretch = ex.Length() + ey.Length();
        if (s.Shape == SpriteShape.Glow)
        {
            float reach = s.Offset.Length() + 0.5f * s.Size.Length();
            if (!m_Batch.Outside(Rl3(origin), reach * stretch)) DrawGlow(origin, ex, ey, s, color);
            return;
        }
        if (!m_Meshes.TryGetValue(s, out var mesh) || mesh.Revision != s.Revision)
        {
            m_Scratch.Clear();
            ShapeTessellator.Fill(s, m_Scratch);
            float reach = 0f;
            foreach (var p in m_Scratch) reach = MathF.Max(reach, p.Length());
            mesh = (s.Revision, m_Scratch.ToArray(), reach);
            m_Meshes[s] = mesh;
        }
        if (m_Batch.Outside(Rl3(origin), mesh.Reach * stretch)) return;
        var c = Batched(color);
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            m_Batch.Triangle(Place(origin, ex, ey, tris[i]), Place(origin, ex, ey, tris[i + 1]), Place(origin, ex, ey, tris[i + 2]), c);
        }
    }

    private static readonly Vector2[] s_GlowCircle = UnitCircle(VertexBatch.GLOW_SEGMENTS);

    /// <summary>Soft falloff from a few stacked discs: one quad when the batch's shader can fill them in.</summary>
    private void DrawGlow(Vector3 origin, Vector3 ex, Vector3 ey, SpriteRenderer s, RColor color)
    {
        const int layers = VertexBatch.GLOW_LAYERS;
        byte a = (byte)(color.A / (float)layers * 1.2f);
        var outer = 0.5f * s.Size;
        if (m_Batch.DrawsGlows)
        {
            m_Batch.Glow(Place(origin, ex, ey, s.Offset - outer), Place(origin, ex, ey, s.Offset + new Vector2(outer.X, -outer.Y)),
                Place(origin, ex, ey, s.Offset + outer), Place(origin, ex, ey, s.Offset + new Vector2(-outer.X, outer.Y)),
                color with { A = a }, m_Additive);
            return;
        }
        var centre = Place(origin, ex, ey, s.Offset);
        var layer = Batched(color with { A = a });
        for (int l = 0; l < layers; l++)
        {
            var radius = (1f - l / (float)layers) * outer;
            for (int i = 0; i < VertexBatch.GLOW_SEGMENTS; i++)
            {
                var p0 = Place(origin, ex, ey, s.Offset + s_GlowCircle[i] * radius);
                var p1 = Place(origin, ex, ey, s.Offset + s_GlowCircle[i + 1] * radius);
                m_Batch.Triangle(centre, p0, p1, layer);
            }
        }
    }

    /// <summary>Points on the unit circle, the first repeated at the end.</summary>
    private static Vector2[] UnitCircle(int segments)
    {
        var points = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }

    /// <summary>A local point of a sprite's plane in raylib's space (z mirrored: the world is left-handed, GL is not).</summary>
    private static Vector3 Place(Vector3 origin, Vector3 ex, Vector3 ey, Vector2 local)
    {
        var w = origin + ex * local.X + ey * local.Y;
        return new Vector3(w.X, w.Y, -w.Z);
    }

    private static Vector3 Rl3(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A colour for the batch, as the current renderer blends it.</summary>
    private RColor Batched(RColor c) => VertexBatch.Premultiply(c, m_Additive);

    public void Dispose()
    {
        foreach (var (texture, _) in m_Pictures.Values)
        {
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        }
        m_Pictures.Clear();
        m_Batch.Dispose();
        m_LabelBatch?.Dispose();
        TextMeasurer.Dispose();
    }
}
