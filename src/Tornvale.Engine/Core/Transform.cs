/*
 * Stores position, rotation and scale relative to the parent and derives world values by climbing
 * the Parent chain on each read, so moving a parent moves its subtree without touching the
 * children. The world setters convert the other way and store only local values. SetParent alone
 * changes the links: it keeps Parent and the child lists in step and reports changes of activity
 * to the SceneObject.
 */
using System.Numerics;

namespace Tornvale.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> m_Children = [];
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => m_Children;

    public int ChildCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    public Vector3 LocalPosition { get => m_LocalPosition; set => m_LocalPosition = value; }

    /// <summary>
    /// Normalised on each set, so rounding errors from repeated multiplication do not build up into
    /// a rotation that also scales.
    /// </summary>
    public Quaternion LocalRotation { get => m_LocalRotation; set => m_LocalRotation = Quaternion.Normalize(value); }

    public Vector3 LocalScale { get => m_LocalScale; set => m_LocalScale = value; }

    /// <summary>
    /// Multiplies the scales axis by axis and ignores rotation, so it is not exact for a turned
    /// child of an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? m_LocalScale : Parent.LossyScale * m_LocalScale;

    public Vector3 Position
    {
        get => Parent == null ? m_LocalPosition : Parent.TransformPoint(m_LocalPosition);
        set => m_LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>The world position on the arena plane.</summary>
    public Vector2 Position2D
    {
        get { var p = Position; return new Vector2(p.X, p.Y); }
        set => Position = new Vector3(value.X, value.Y, Position.Z);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? m_LocalRotation : Quaternion.Normalize(Parent.Rotation * m_LocalRotation);
        // World is parent times local, so local is the parent's inverse times world: under a
        // parent turned 30 degrees about z, a world turn of 90 is stored as 60.
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Rotation as Euler angles in degrees (x, y, z), z being the turn on the arena plane.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>The heading on the arena plane: the rotation about z in degrees.</summary>
    public float Angle2D
    {
        // Read back from 0 up to 360, so a heading set to -90 returns about 270.
        get => EulerAngles.Z;
        // Replaces the whole world rotation; turns about x and y are lost.
        set => Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathUtil.DEG2RAD);
    }

    /// <summary>The object's local up axis (y) in world space; ships fly along it.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then move: with scale 2, a 90 degree turn about z and position (5,
        // 0, 0), the point (1, 0, 0) becomes (2, 0, 0), (0, 2, 0) and then (5, 2, 0).
        var p = Vector3.Transform(local * m_LocalScale, m_LocalRotation) + m_LocalPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, so the outermost parent comes off first.
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - m_LocalPosition, Quaternion.Inverse(m_LocalRotation));
        // An axis with zero scale cannot be inverted; it yields 0 instead of infinity or NaN.
        return new Vector3(
            m_LocalScale.X == 0 ? 0 : p.X / m_LocalScale.X,
            m_LocalScale.Y == 0 ? 0 : p.Y / m_LocalScale.Y,
            m_LocalScale.Z == 0 ? 0 : p.Z / m_LocalScale.Z);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // A cycle would make the walks up the Parent chain endless.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("A transform cannot become a child of itself.");
        }
        if (parent != null && parent.SceneObject.Scene != SceneObject.Scene)
            throw new InvalidOperationException("Parent and child must belong to one scene.");
        // Taken before the links change, since these getters depend on the current parent.
        var worldPos = Position;
        var worldRot = Rotation;
        bool wasActive = SceneObject.ActiveInHierarchy;
        Parent?.m_Children.Remove(this);
        Parent = parent;
        parent?.m_Children.Add(this);
        if (worldPositionStays)
        {
            // Scale is not adjusted, so the size in the world can change under the new parent.
            Position = worldPos;
            Rotation = worldRot;
        }
        // Comes last, so the enable and disable calls it triggers see the new parent and final
        // position.
        SceneObject.OnHierarchyActivityChanged(wasActive);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }
}
