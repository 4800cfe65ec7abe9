using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// A perspective camera. Looks along its local +z with +y up (left-handed, like the world);
/// backends convert to their own conventions.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    public Color BackgroundColor { get; set; } = Color.FromBytes(8, 10, 20);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Transform.Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Transform.Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Transform.Rotation);

    /// <summary>The scene's main camera: the first active one.</summary>
    public static Camera? Main(Scene scene) => scene.FindObjectOfType<Camera>();

    protected internal override void Awake() => Scene.SetService(this);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var f = target - Transform.Position;
        if (f.LengthSquared() < 1e-12f) return;
        f = Vector3.Normalize(f);
        var r = Vector3.Cross(worldUp, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        Transform.Rotation = Quaternion.CreateFromRotationMatrix(m);
    }

    /// <summary>Projects a world point to screen pixels (y down); false when it lies behind the camera.</summary>
    public bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 screen)
    {
        var d = world - Transform.Position;
        var rot = Transform.Rotation;
        var local = Vector3.Transform(d, Quaternion.Inverse(rot));
        screen = default;
        if (local.Z <= NearClip) return false;
        float focal = screenSize.Y * 0.5f / MathF.Tan(FieldOfView * 0.5f * MathUtil.DEG2RAD);
        screen = new Vector2(screenSize.X * 0.5f + local.X / local.Z * focal, screenSize.Y * 0.5f - local.Y / local.Z * focal);
        return true;
    }

    /// <summary>Where the ray through a screen pixel meets the plane z = <paramref name="planeZ"/>.</summary>
    public bool ScreenToPlane(Vector2 screen, Vector2 screenSize, float planeZ, out Vector3 world)
    {
        float focal = screenSize.Y * 0.5f / MathF.Tan(FieldOfView * 0.5f * MathUtil.DEG2RAD);
        var dirLocal = new Vector3((screen.X - screenSize.X * 0.5f) / focal, -(screen.Y - screenSize.Y * 0.5f) / focal, 1f);
        var dir = Vector3.Transform(dirLocal, Transform.Rotation);
        var origin = Transform.Position;
        world = default;
        if (MathF.Abs(dir.Z) < 1e-6f) return false;
        float t = (planeZ - origin.Z) / dir.Z;
        if (t <= 0) return false;
        world = origin + dir * t;
        return true;
    }
}
