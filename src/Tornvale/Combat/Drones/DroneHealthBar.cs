using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>A thin bar above a drone, kept level however the drone turns; its fill is the share of health left.</summary>
public sealed class DroneHealthBar : Component
{
    public const float HEIGHT = 0.62f;

    public SpriteRenderer? Fill;

    public float Width = 0.7f;

    private float m_Share = 1f;

    public float Share => m_Share;

    public void Show(int health, int max)
    {
        m_Share = max > 0 ? Math.Clamp(health / (float)max, 0f, 1f) : 0f;
        if (Fill == null) return;
        Fill.Size = new Vector2(Width * m_Share, Fill.Size.Y);
        Fill.Offset = new Vector2(-Width * (1f - m_Share) / 2f, 0f);
    }

    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var p = parent.Position;
        Transform.Position = new Vector3(p.X, p.Y + HEIGHT, p.Z);
        Transform.Rotation = Quaternion.Identity;
    }
}
