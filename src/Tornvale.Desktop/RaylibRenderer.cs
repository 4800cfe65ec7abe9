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
    private readonly Dictionary<SpriteRenderer, (int Revision, Vector2[] Triangles)> m_Meshes = [];
    private readonly List<Vector2> m_Scratch = [];
    private readonly Comparison<Renderer> m_ByOrder;
    private string? m_PendingScreenshot;
    private bool m_ScreenshotSaved;

    public RaylibRenderer(Scene scene)
    {
        m_Scene = scene;
        TextMeasurer = new FontSet(scene.Log);
        m_ByOrder = (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);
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
            DrawBackgrounds(camera);
            DrawWorld();
            Rlgl.DrawRenderBatchActive();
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

    private void DrawWorld()
    {
        m_Renderers.Clear();
        m_Scene.FindObjectsOfType(m_Renderers);
        // Stable by sorting order: equal orders keep scene order.
        for (int i = 1; i < m_Renderers.Count; i++)
        {
            var r = m_Renderers[i];
            int j = i - 1;
            while (j >= 0 && m_ByOrder(m_Renderers[j], r) > 0)
            {
                m_Renderers[j + 1] = m_Renderers[j];
                j--;
            }
            m_Renderers[j + 1] = r;
        }
        m_Labels.Clear();
        var blend = Engine.BlendMode.Alpha;
        foreach (var r in m_Renderers)
        {
            if (!r.IsVisible) continue;
            if (r is WorldText label)
            {
                m_Labels.Add(label);
                continue;
            }
            if (r.Blend != blend)
            {
                Rlgl.DrawRenderBatchActive();
                if (blend != Engine.BlendMode.Alpha) Raylib.EndBlendMode();
                blend = r.Blend;
                if (blend == Engine.BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
            }
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case TrailRenderer t: DrawTrail(t); break;
                case LineRenderer l: DrawLine(l); break;
                case RingRenderer ring: DrawRing(ring); break;
                case Engine.ParticleSystem p: DrawParticles(p); break;
            }
        }
        if (blend != Engine.BlendMode.Alpha)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
    }

    private void DrawSprite(SpriteRenderer s)
    {
        if (!m_Meshes.TryGetValue(s, out var mesh) || mesh.Revision != s.Revision)
        {
            m_Scratch.Clear();
            ShapeTessellator.Fill(s, m_Scratch);
            mesh = (s.Revision, m_Scratch.ToArray());
            m_Meshes[s] = mesh;
        }
        var t = s.Transform;
        var color = ToRl(s.Color);
        if (color.A == 0) return;
        if (s.Shape == SpriteShape.Glow)
        {
            DrawGlow(t, s, color);
            return;
        }
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var tris = mesh.Triangles;
        for (int i = 0; i < tris.Length; i++) Vertex(t.TransformPoint(new Vector3(tris[i], 0f)));
        Rlgl.End();
    }

    private static void DrawGlow(Engine.Transform t, SpriteRenderer s, RColor color)
    {
        // Soft falloff from a few stacked discs.
        const int layers = 5;
        const int segments = 24;
        Rlgl.Begin(DrawMode.Triangles);
        for (int l = 0; l < layers; l++)
        {
            float r = 0.5f * (1f - l / (float)layers);
            byte a = (byte)(color.A / (float)layers * 1.2f);
            Rlgl.Color4ub(color.R, color.G, color.B, a);
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
                Vertex(t.TransformPoint(new Vector3(s.Offset, 0f)));
                Vertex(t.TransformPoint(new Vector3(s.Offset + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r * s.Size, 0f)));
                Vertex(t.TransformPoint(new Vector3(s.Offset + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r * s.Size, 0f)));
            }
        }
        Rlgl.End();
    }

    private static void Vertex(Vector3 world) => Rlgl.Vertex3f(world.X, world.Y, -world.Z);

    private static void Vertex(Vector3 world, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(world.X, world.Y, -world.Z);
    }

    public void Dispose()
    {
        foreach (var (texture, _) in m_Pictures.Values)
        {
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        }
        m_Pictures.Clear();
        TextMeasurer.Dispose();
    }
}
