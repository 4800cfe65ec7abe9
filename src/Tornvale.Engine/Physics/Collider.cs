namespace Tornvale.Engine;

/// <summary>Base of trigger colliders.</summary>
public abstract class Collider : Component
{
}
