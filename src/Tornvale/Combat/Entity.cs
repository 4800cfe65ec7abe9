using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>Base of every arena object: its kind, the id all peers agree on, and the pool it came from.</summary>
public abstract class Entity : Component, IPoolable
{
    public EntityType Type;

    /// <summary>Shared by all peers for ships and pickups; 0 for projectiles and explosions.</summary>
    public short Id;

    /// <summary>The pool that handed this object out, once it has been.</summary>
    public ObjectPool? Pool { get; private set; }

    public virtual void MakeDamage(int damage) { }

    public virtual void Kill() { }

    public virtual bool IsKilled() => false;

    protected virtual void OnTakenFromPool(ObjectPool pool) => Pool = pool;

    protected virtual void OnReturnedToPool(ObjectPool pool) { }

    /// <summary>Returns the object to its pool, but only while the pool still lists it as handed out.</summary>
    protected bool ReturnToPool()
    {
        if (Pool == null || !Pool.IsSpawned(SceneObject)) return false;
        return Pool.Despawn(SceneObject);
    }

    void IPoolable.OnSpawned()
    {
        var pool = Pool ?? Scene.Pools.OwnerOf(SceneObject);
        if (pool != null) OnTakenFromPool(pool);
    }

    void IPoolable.OnDespawned()
    {
        if (Pool != null) OnReturnedToPool(Pool);
    }
}
