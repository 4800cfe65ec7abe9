using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tornvale.Desktop;

/// <summary>
/// Collects coloured triangles in managed arrays and hands them to the GPU a chunk at a time, in
/// place of one native call per vertex. Colours are stored premultiplied, an additive triangle with
/// zero alpha, so that under premultiplied blending alpha and additive shapes share one batch and
/// keep their drawing order. Glows go out as one quad each: the batch's shader fills in the
/// stacked discs that the quad stands for.
/// </summary>
internal sealed class VertexBatch : IDisposable
{
    // A multiple of 3: a chunk ends on a whole triangle.
    private const int CHUNK = 3 * 10_000;

    public const int GLOW_LAYERS = 5;
    public const int GLOW_SEGMENTS = 24;

    // Texture coordinates: plain triangles carry PLAIN, glows their quad's corners, additive ones shifted up.
    private static readonly Vector2 PLAIN = new(-8f, -8f);
    private const float ADDITIVE_SHIFT = 4f;

    private const string VERTEX_SHADER = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A glow is LAYERS discs of one colour; disc l is the 24-gon of radius 1 - l/LAYERS. k discs
    // over a pixel compose to alpha 1-(1-a)^k when blended, to k*a of the colour when added.
    private const string FRAGMENT_SHADER = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        const float TAU = 6.2831853;
        const float SEGMENTS = 24.0;
        const float LAYERS = 5.0;
        void main()
        {
            if (fragTexCoord.x < -2.0)
            {
                finalColor = fragColor;
                return;
            }
            bool additive = fragTexCoord.y > 2.0;
            vec2 u = vec2(fragTexCoord.x, additive ? fragTexCoord.y - 4.0 : fragTexCoord.y);
            float sector = TAU / SEGMENTS;
            float mid = (floor(atan(u.y, u.x) / sector) + 0.5) * sector;
            float d = dot(u, vec2(cos(mid), sin(mid))) / cos(0.5 * sector);
            float k = clamp(ceil(LAYERS * (1.0 - d)), 0.0, LAYERS);
            float a = fragColor.a;
            if (additive)
            {
                finalColor = vec4(fragColor.rgb * a * k, 0.0);
            }
            else
            {
                float cover = 1.0 - pow(1.0 - a, k);
                finalColor = vec4(fragColor.rgb * cover, cover);
            }
        }
        """;

    private readonly Vector3[] m_Positions = new Vector3[CHUNK];
    private readonly RColor[] m_Colors = new RColor[CHUNK];
    private readonly Vector2[] m_TexCoords = new Vector2[CHUNK];
    // One mesh per chunk of a frame, so no GPU buffer is rewritten while the frame may still read it.
    private readonly List<Mesh> m_Meshes = [];
    private Material m_Material;
    private bool m_HasMaterial;
    private bool m_DrawsGlows;
    private readonly Texture2D? m_Texture;
    private int m_Count;
    private int m_UsedMeshes;
    // Side planes of the view (normal.xyz, d; a point p lies outside when dot(normal, p) + d > 0).
    private readonly Vector4[] m_Planes = new Vector4[4];
    private bool m_Culls;

    /// <summary>
    /// A batch of untextured shapes (and glows) when <paramref name="texture"/> is null; else one of
    /// shapes textured from it, with straight colours under ordinary alpha blending.
    /// </summary>
    public VertexBatch(Texture2D? texture = null) => m_Texture = texture;

    /// <summary>Vertices handed over since <see cref="BeginFrame"/>.</summary>
    public int VerticesThisFrame { get; private set; }

    public void BeginFrame()
    {
        m_Count = 0;
        m_UsedMeshes = 0;
        VerticesThisFrame = 0;
        m_Culls = false;
    }

    /// <summary>
    /// Leaves out triangles wholly beyond one side of the view, which the GPU would clip away anyway.
    /// Camera axes are in the batch's space; the cone is widened a little so nothing visible is lost.
    /// </summary>
    public void SetView(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float fovYDegrees, float aspect)
    {
        float ky = MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f) * 1.05f + 0.01f;
        float kx = MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f) * aspect * 1.05f + 0.01f;
        Plane(0, right - forward * kx, position);
        Plane(1, -right - forward * kx, position);
        Plane(2, up - forward * ky, position);
        Plane(3, -up - forward * ky, position);
        m_Culls = true;
    }

    private void Plane(int i, Vector3 normal, Vector3 through) => m_Planes[i] = new Vector4(normal, -Vector3.Dot(normal, through));

    /// <summary>Whether a ball lies wholly beyond one side of the view: a whole shape can be skipped.</summary>
    public bool Outside(Vector3 centre, float radius)
    {
        if (!m_Culls) return false;
        foreach (var p in m_Planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, centre) + p.W > radius * n.Length()) return true;
        }
        return false;
    }

    internal bool Outside(Vector3 a, Vector3 b, Vector3 c)
    {
        if (!m_Culls) return false;
        foreach (var p in m_Planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, a) + p.W > 0f && Vector3.Dot(n, b) + p.W > 0f && Vector3.Dot(n, c) + p.W > 0f) return true;
        }
        return false;
    }

    private bool Outside(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (!m_Culls) return false;
        foreach (var p in m_Planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, a) + p.W > 0f && Vector3.Dot(n, b) + p.W > 0f && Vector3.Dot(n, c) + p.W > 0f && Vector3.Dot(n, d) + p.W > 0f) return true;
        }
        return false;
    }

    /// <summary>A colour as the batch stores it: premultiplied, and without alpha when it adds light.</summary>
    public static RColor Premultiply(RColor c, bool additive)
    {
        int a = c.A;
        return new RColor((byte)((c.R * a + 127) / 255), (byte)((c.G * a + 127) / 255), (byte)((c.B * a + 127) / 255), additive ? (byte)0 : c.A);
    }

    /// <summary>Room for <paramref name="vertices"/> more (a multiple of 3, at most a chunk).</summary>
    private void Reserve(int vertices)
    {
        if (m_Count + vertices > CHUNK) Flush();
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, RColor color) => Triangle(a, color, b, color, c, color);

    public void Triangle(Vector3 a, RColor ca, Vector3 b, RColor cb, Vector3 c, RColor cc)
    {
        if (Outside(a, b, c)) return;
        Reserve(3);
        int i = m_Count;
        m_Positions[i] = a;
        m_Positions[i + 1] = b;
        m_Positions[i + 2] = c;
        m_Colors[i] = ca;
        m_Colors[i + 1] = cb;
        m_Colors[i + 2] = cc;
        m_TexCoords.AsSpan(i, 3).Fill(PLAIN);
        m_Count = i + 3;
    }

    /// <summary>An axis-aligned rectangle in the plane z, as two triangles.</summary>
    public void QuadXY(float x0, float y0, float x1, float y1, float z, RColor color)
    {
        if (Outside(new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x1, y1, z), new Vector3(x0, y1, z))) return;
        Reserve(6);
        int i = m_Count;
        m_Positions[i] = new Vector3(x0, y0, z);
        m_Positions[i + 1] = new Vector3(x1, y0, z);
        m_Positions[i + 2] = new Vector3(x1, y1, z);
        m_Positions[i + 3] = new Vector3(x0, y0, z);
        m_Positions[i + 4] = new Vector3(x1, y1, z);
        m_Positions[i + 5] = new Vector3(x0, y1, z);
        m_Colors.AsSpan(i, 6).Fill(color);
        m_TexCoords.AsSpan(i, 6).Fill(PLAIN);
        m_Count = i + 6;
    }

    /// <summary>
    /// A glow of <see cref="GLOW_LAYERS"/> stacked <see cref="GLOW_SEGMENTS"/>-gons on the quad with
    /// corners at local (-1,-1), (1,-1), (1,1), (-1,1); <paramref name="layer"/> is one disc's straight colour.
    /// </summary>
    public void Glow(Vector3 c00, Vector3 c10, Vector3 c11, Vector3 c01, RColor layer, bool additive)
    {
        if (Outside(c00, c10, c11, c01)) return;
        Reserve(6);
        int i = m_Count;
        m_Positions[i] = c00;
        m_Positions[i + 1] = c10;
        m_Positions[i + 2] = c11;
        m_Positions[i + 3] = c00;
        m_Positions[i + 4] = c11;
        m_Positions[i + 5] = c01;
        m_Colors.AsSpan(i, 6).Fill(layer);
        // Additive glows are told apart by a shifted texture coordinate.
        float shift = additive ? ADDITIVE_SHIFT : 0f;
        m_TexCoords[i] = new Vector2(-1f, -1f + shift);
        m_TexCoords[i + 1] = new Vector2(1f, -1f + shift);
        m_TexCoords[i + 2] = new Vector2(1f, 1f + shift);
        m_TexCoords[i + 3] = m_TexCoords[i];
        m_TexCoords[i + 4] = m_TexCoords[i + 2];
        m_TexCoords[i + 5] = new Vector2(-1f, 1f + shift);
        m_Count = i + 6;
    }

    /// <summary>A textured quad as raylib's batch draws one: corners anticlockwise from the top left, triangles 0-1-2 and 0-2-3.</summary>
    public void Quad(Vector3 p0, Vector2 uv0, Vector3 p1, Vector2 uv1, Vector3 p2, Vector2 uv2, Vector3 p3, Vector2 uv3, RColor color)
    {
        Reserve(6);
        int i = m_Count;
        m_Positions[i] = p0;
        m_Positions[i + 1] = p1;
        m_Positions[i + 2] = p2;
        m_Positions[i + 3] = p0;
        m_Positions[i + 4] = p2;
        m_Positions[i + 5] = p3;
        m_TexCoords[i] = uv0;
        m_TexCoords[i + 1] = uv1;
        m_TexCoords[i + 2] = uv2;
        m_TexCoords[i + 3] = uv0;
        m_TexCoords[i + 4] = uv2;
        m_TexCoords[i + 5] = uv3;
        m_Colors.AsSpan(i, 6).Fill(color);
        m_Count = i + 6;
    }

    /// <summary>A triangle sampling one texture coordinate: a flat shape in a textured batch.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 uv, RColor color)
    {
        Reserve(3);
        int i = m_Count;
        m_Positions[i] = a;
        m_Positions[i + 1] = b;
        m_Positions[i + 2] = c;
        m_TexCoords.AsSpan(i, 3).Fill(uv);
        m_Colors.AsSpan(i, 3).Fill(color);
        m_Count = i + 3;
    }

    /// <summary>Whether <see cref="Glow"/> may be used: the batch's shader compiled.</summary>
    public bool DrawsGlows
    {
        get
        {
            EnsureMaterial();
            return m_DrawsGlows;
        }
    }

    private void EnsureMaterial()
    {
        if (m_HasMaterial) return;
        m_Material = Raylib.LoadMaterialDefault();
        m_HasMaterial = true;
        if (m_Texture is { } texture)
        {
            Raylib.SetMaterialTexture(ref m_Material, MaterialMapIndex.Albedo, texture);
            return;
        }
        var shader = Raylib.LoadShaderFromMemory(VERTEX_SHADER, FRAGMENT_SHADER);
        m_DrawsGlows = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (m_DrawsGlows) m_Material.Shader = shader;
    }

    /// <summary>Draws what is collected with the current blend mode and matrices.</summary>
    public void Flush()
    {
        if (m_Count == 0) return;
        EnsureMaterial();
        if (m_UsedMeshes == m_Meshes.Count) m_Meshes.Add(CreateMesh());
        var mesh = m_Meshes[m_UsedMeshes++];
        Raylib.UpdateMeshBuffer(mesh, 0, (ReadOnlySpan<Vector3>)m_Positions.AsSpan(0, m_Count), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, (ReadOnlySpan<Vector2>)m_TexCoords.AsSpan(0, m_Count), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, (ReadOnlySpan<RColor>)m_Colors.AsSpan(0, m_Count), 0);
        mesh.VertexCount = m_Count;
        mesh.TriangleCount = m_Count / 3;
        Raylib.DrawMesh(mesh, m_Material, Matrix4x4.Identity);
        VerticesThisFrame += m_Count;
        m_Count = 0;
    }

    private static Mesh CreateMesh()
    {
        var mesh = new Mesh(CHUNK, CHUNK / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in m_Meshes) Raylib.UnloadMesh(mesh);
        m_Meshes.Clear();
        if (m_HasMaterial && m_Texture != null)
        {
            // The texture is borrowed: the material lets go of it before it is unloaded.
            Raylib.SetMaterialTexture(ref m_Material, MaterialMapIndex.Albedo,
                new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        if (m_HasMaterial) Raylib.UnloadMaterial(m_Material);
        m_HasMaterial = false;
    }
}
