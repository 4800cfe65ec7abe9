namespace Tornvale.Engine;

/// <summary>A component that hears when its object is taken from a pool and when it is returned.</summary>
public interface IPoolable
{
    /// <summary>After the object was placed and activated.</summary>
    void OnSpawned();

    /// <summary>Before the object is deactivated and parked under the pool's root.</summary>
    void OnDespawned();
}
