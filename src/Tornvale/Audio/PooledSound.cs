using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>Returns a pooled sound copy to its pool once its clip has finished.</summary>
public sealed class PooledSound : Component, IPoolable
{
    private ObjectPool? m_Pool;
    private AudioSource? m_Source;
    private bool m_Armed;

    public void OnSpawned()
    {
        m_Pool ??= Scene.Pools.OwnerOf(SceneObject);
        m_Source ??= SceneObject.GetComponent<AudioSource>();
        m_Armed = true;
    }

    public void OnDespawned() => m_Armed = false;

    // Late, so a copy that ended this frame is free before the next frame's events ask for one.
    protected override void LateUpdate()
    {
        if (!m_Armed || (m_Source != null && m_Source.IsPlaying)) return;
        m_Armed = false;
        if (m_Pool != null && m_Pool.IsSpawned(SceneObject)) m_Pool.Despawn(SceneObject);
    }
}
