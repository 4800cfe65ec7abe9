using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>Turns its object about its own centre at a steady rate (local rotation, so it follows its parent).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 360f;

    private float m_Angle;

    protected override void Update()
    {
        m_Angle = (m_Angle + DegreesPerSecond * Scene.Clock.DeltaTime) % 360f;
        Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, m_Angle * MathUtil.DEG2RAD);
    }
}
