using System.Numerics;

namespace Tornvale.Combat;

/// <summary>A stationary test drone: it waits where it was put, and sits at the world origin while nobody flies here.</summary>
public class TestEnemy : EnemyEntity
{
    // Kept with the drone's data for a wandering behaviour; nothing reads them yet.
    public const float MINIMUM_DISTANCE = 3f;
    public const float MINIMUM_DISTANCE_RANDOM = 3f;

    public float MaxSpeed = 3f;

    public override void UpdateStrategy()
    {
        if (Host?.ControlledPlayer == null) Transform.Position = Vector3.Zero;
    }
}
