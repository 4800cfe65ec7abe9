using System.Numerics;

namespace Tornvale.Engine;

/// <summary>A circular trigger on the arena plane, at an offset from its object's origin.</summary>
public sealed class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>Centre in the object's local units; it turns and scales with the object.</summary>
    public Vector2 Offset { get; set; }

    public override void GetWorldCircle(out Vector2 center, out float radius)
    {
        var t = Transform;
        if (Offset == Vector2.Zero)
        {
            center = t.Position2D;
        }
        else
        {
            var p = t.TransformPoint(new Vector3(Offset, 0f));
            center = new Vector2(p.X, p.Y);
        }
        var s = t.LossyScale;
        radius = Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }
}
