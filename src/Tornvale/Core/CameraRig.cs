using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>The main camera's idle motion outside battles: a slow drift that keeps looking at the arena's centre.</summary>
public sealed class CameraRig : Component
{
    public Camera? Camera { get; private set; }

    protected override void Awake() => Camera = SceneObject.GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (Camera == null) return;
        float t = Scene.Clock.RealTimeSinceStartup;
        Transform.Position = new Vector3(MathF.Cos(t) / 6f, MathF.Sin(t) / 12f, -8f);
        Camera.LookAt(Vector3.Zero);
    }
}
