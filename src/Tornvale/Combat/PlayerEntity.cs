namespace Tornvale.Combat;

/// <summary>A participant's ship in the arena.</summary>
public class PlayerEntity : Entity
{
    /// <summary>Destroys the ship: it goes back to its pool, or out of the arena when it has none.</summary>
    public virtual void Kill()
    {
        var pool = Scene.Pools.OwnerOf(SceneObject);
        if (pool == null || !pool.Despawn(SceneObject)) SceneObject.SetActive(false);
    }
}
