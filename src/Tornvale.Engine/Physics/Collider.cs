using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// Base of trigger colliders. A collider takes part in contacts while it is active and enabled;
/// it registers with the scene's trigger world on enable and leaves it on disable.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Slot in the trigger world's list of enabled colliders, -1 while out of it.</summary>
    internal int WorldIndex { get; set; } = -1;

    /// <summary>Identity of the current enabled period: a re-enabled collider starts fresh contacts.</summary>
    internal int ContactId { get; set; }

    /// <summary>Whether the collider is in the trigger world now.</summary>
    public bool IsRegistered => WorldIndex >= 0;

    /// <summary>The collider's layer, which is its scene object's.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The circle that bounds the collider in world units.</summary>
    public abstract void GetWorldCircle(out Vector2 center, out float radius);

    protected internal sealed override void OnEnable() => Scene.Physics.Add(this);

    protected internal sealed override void OnDisable() => Scene.Physics.Remove(this);
}
