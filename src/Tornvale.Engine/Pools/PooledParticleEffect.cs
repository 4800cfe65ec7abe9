namespace Tornvale.Engine;

/// <summary>
/// Returns its effect to the pool once the particles are done: half a second after the spawn and
/// every half second after that, it checks the particle systems of its object and below.
/// An effect that no pool made is destroyed instead.
/// </summary>
public sealed class PooledParticleEffect : Component, IPoolable
{
    public const float CHECK_INTERVAL = 0.5f;

    private readonly List<ParticleSystem> m_Systems = [];
    private ObjectPool? m_Pool;
    private float m_NextCheck;
    private bool m_Armed;

    public void OnSpawned()
    {
        m_Pool ??= Scene.Pools.OwnerOf(SceneObject);
        Arm();
    }

    public void OnDespawned() => m_Armed = false;

    protected internal override void Start()
    {
        if (!m_Armed) Arm();
    }

    protected internal override void Update()
    {
        if (!m_Armed || Scene.Clock.Time < m_NextCheck) return;
        m_NextCheck += CHECK_INTERVAL;
        if (AnyAlive()) return;
        m_Armed = false;
        if (m_Pool != null && m_Pool.IsSpawned(SceneObject)) m_Pool.Despawn(SceneObject);
        else if (m_Pool == null) Scene.Destroy(SceneObject);
    }

    private void Arm()
    {
        m_Armed = true;
        m_NextCheck = Scene.Clock.Time + CHECK_INTERVAL;
    }

    private bool AnyAlive()
    {
        if (m_Systems.Count == 0) SceneObject.GetComponentsInChildren(m_Systems, includeInactive: true);
        for (int i = 0; i < m_Systems.Count; i++)
        {
            var s = m_Systems[i];
            if (!s.IsDestroyed && s.IsActiveAndEnabled && s.IsAlive()) return true;
        }
        return false;
    }
}
