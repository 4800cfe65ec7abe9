using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>Moves the main camera: after the controlled ship during a battle, a slow drift around the arena otherwise.</summary>
public sealed class CameraRig : Component
{
    public const float FOLLOW_FRACTION = 0.05f;

    public Camera? Camera { get; private set; }

    public static CameraRig? Of(Scene scene) => scene.GetService<CameraRig>();

    protected override void Awake()
    {
        Camera = SceneObject.GetComponent<Camera>();
        Scene.SetService(this);
    }

    /// <summary>One frame of following a ship; a positive offset pulls the camera further back.</summary>
    public void Follow(Vector3 ship, float cameraZOffset)
    {
        float z = -cameraZOffset;
        var target = ship + new Vector3(0f, z > 0f ? 0f : -3f, z - 8f);
        var position = Transform.Position + (target - Transform.Position) * FOLLOW_FRACTION;
        Transform.Position = position;
        Camera?.LookAt(ship + new Vector3(0f, -0.5f, 0f));
    }

    public void Idle()
    {
        float t = Scene.Clock.RealTimeSinceStartup;
        Transform.Position = new Vector3(MathF.Cos(t) / 6f, MathF.Sin(t) / 12f, -8f);
        Camera?.LookAt(Vector3.Zero);
    }

    /// <summary>Puts the camera over a point, keeping its depth.</summary>
    public void MoveOver(Vector3 point) => Transform.Position = new Vector3(point.X, point.Y, Transform.Position.Z);
}
