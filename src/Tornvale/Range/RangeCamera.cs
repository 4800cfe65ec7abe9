using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Range;

/// <summary>Follows the controlled ship: eases toward a point behind and below it and looks just below the ship.</summary>
public sealed class RangeCamera : Component
{
    public const float FOLLOW = 0.05f;

    public static readonly Vector3 OFFSET = new(0f, -3f, -8f);

    private Camera? m_Camera;

    protected override void Awake() => m_Camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        var ship = Scene.GetService<IArenaHost>()?.ControlledPlayer?.Entity;
        if (m_Camera == null || ship == null || !ship.IsActiveAndEnabled) return;
        var p = ship.Transform.Position;
        Transform.Position = Vector3.Lerp(Transform.Position, p + OFFSET, FOLLOW);
        m_Camera.LookAt(p + new Vector3(0f, -0.5f, 0f));
    }

    /// <summary>Puts the camera at its resting place behind a point at once.</summary>
    public void SnapTo(Vector3 point)
    {
        Transform.Position = point + OFFSET;
        m_Camera?.LookAt(point + new Vector3(0f, -0.5f, 0f));
    }
}
