namespace Tornvale.Engine;

/// <summary>The scene's object pools by name.</summary>
public sealed class PoolRegistry
{
    private readonly Scene m_Scene;
    private readonly Dictionary<string, ObjectPool> m_Pools = new(StringComparer.Ordinal);
    private readonly List<ObjectPool> m_Ordered = [];

    internal PoolRegistry(Scene scene) => m_Scene = scene;

    public IReadOnlyList<ObjectPool> All => m_Ordered;

    /// <summary>The pool of that name, created empty on first use.</summary>
    public ObjectPool GetOrCreate(string name)
    {
        if (m_Pools.TryGetValue(name, out var pool)) return pool;
        pool = new ObjectPool(m_Scene, name);
        m_Pools.Add(name, pool);
        m_Ordered.Add(pool);
        return pool;
    }

    public ObjectPool Get(string name)
        => m_Pools.TryGetValue(name, out var pool) ? pool : throw new KeyNotFoundException($"No pool named '{name}'.");

    public bool TryGet(string name, out ObjectPool pool) => m_Pools.TryGetValue(name, out pool!);

    public bool Contains(string name) => m_Pools.ContainsKey(name);

    /// <summary>The pool that built the object, or null for an object no pool made.</summary>
    public ObjectPool? OwnerOf(SceneObject obj)
    {
        for (int i = 0; i < m_Ordered.Count; i++)
        {
            if (m_Ordered[i].Owns(obj)) return m_Ordered[i];
        }
        return null;
    }

    public void DespawnAll()
    {
        for (int i = 0; i < m_Ordered.Count; i++) m_Ordered[i].DespawnAll();
    }
}
