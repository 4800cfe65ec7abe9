using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// A named pool of reusable scene objects built from templates. A spawned object is active and
/// placed where asked; a despawned one is inactive and parked under the pool's root. Only objects
/// this pool handed out can be despawned. After warm-up, spawning and despawning allocate nothing.
/// </summary>
public sealed class ObjectPool
{
    private readonly Scene m_Scene;
    private readonly Dictionary<string, PoolTemplate> m_Templates = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, PoolTemplate> m_Owned = [];
    private readonly HashSet<SceneObject> m_IsSpawned = [];
    private readonly List<SceneObject> m_Spawned = [];
    private readonly List<IPoolable> m_Hooks = [];
    private SceneObject? m_Root;

    internal ObjectPool(Scene scene, string name)
    {
        m_Scene = scene;
        Name = name;
    }

    public string Name { get; }

    public Scene Scene => m_Scene;

    /// <summary>The parent of every parked object; kept alive across content unloads.</summary>
    public SceneObject Root
    {
        get
        {
            if (m_Root == null || m_Root.IsDestroyed)
            {
                m_Root = m_Scene.CreateObject($"Pool {Name}");
                m_Root.KeepAlive = true;
            }
            return m_Root;
        }
    }

    /// <summary>The handed-out objects, in the order they were spawned.</summary>
    public IReadOnlyList<SceneObject> Spawned => m_Spawned;

    /// <summary>Every object this pool built and still holds, handed out or parked.</summary>
    public int InstanceCount => m_Owned.Count;

    /// <summary>Registers a template; <paramref name="preload"/> instances are built at once.</summary>
    public void AddTemplate(string name, Func<Scene, SceneObject> factory, int preload = 0)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (m_Templates.ContainsKey(name)) throw new ArgumentException($"Pool '{Name}' already has a template '{name}'.", nameof(name));
        m_Templates.Add(name, new PoolTemplate(name, factory));
        Preload(name, preload);
    }

    public bool HasTemplate(string name) => m_Templates.ContainsKey(name);

    /// <summary>Builds parked instances until the template has at least <paramref name="count"/>.</summary>
    public void Preload(string template, int count)
    {
        var t = GetTemplate(template);
        while (t.Built < count) t.Free.Push(Build(t));
    }

    /// <summary>Parked instances of a template, ready to hand out.</summary>
    public int FreeCount(string template) => GetTemplate(template).Free.Count;

    public SceneObject Spawn(string template, Vector3 position, Quaternion rotation)
    {
        var obj = Take(template);
        obj.Transform.SetParent(null, worldPositionStays: false);
        obj.Transform.SetPositionAndRotation(position, rotation);
        return HandOut(obj);
    }

    /// <summary>Spawns under a parent, at its origin with no local rotation.</summary>
    public SceneObject Spawn(string template, Transform parent)
    {
        var obj = Take(template);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        return HandOut(obj);
    }

    /// <summary>Spawns and returns the spawned object's component of type T.</summary>
    public T Spawn<T>(string template, Vector3 position, Quaternion rotation) where T : class
        => ComponentOf<T>(Spawn(template, position, rotation), template);

    public T Spawn<T>(string template, Transform parent) where T : class
        => ComponentOf<T>(Spawn(template, parent), template);

    /// <summary>Whether the object is handed out by this pool right now.</summary>
    public bool IsSpawned(SceneObject? obj) => obj != null && !obj.IsDestroyed && m_IsSpawned.Contains(obj);

    /// <summary>Whether this pool built the object.</summary>
    public bool Owns(SceneObject obj) => m_Owned.ContainsKey(obj);

    /// <summary>The template name the object was built from, or null when this pool did not build it.</summary>
    public string? TemplateOf(SceneObject obj) => m_Owned.TryGetValue(obj, out var t) ? t.Name : null;

    /// <summary>Returns a handed-out object; anything else is refused with a warning.</summary>
    public bool Despawn(SceneObject? obj)
    {
        if (obj == null || !m_IsSpawned.Remove(obj))
        {
            m_Scene.Log.Warning($"ObjectPool '{Name}': '{obj?.Name ?? "null"}' is not handed out by this pool.");
            return false;
        }
        // Search from the end: despawn-all and short-lived projectiles remove recent entries.
        m_Spawned.RemoveAt(m_Spawned.LastIndexOf(obj));
        var template = m_Owned[obj];
        if (obj.IsDestroyed)
        {
            m_Owned.Remove(obj);
            template.Built--;
            m_Scene.Log.Warning($"ObjectPool '{Name}': '{obj.Name}' was destroyed while handed out.");
            return false;
        }
        CallHooks(obj, spawned: false);
        obj.SetActive(false);
        obj.Transform.SetParent(Root.Transform, worldPositionStays: false);
        template.Free.Push(obj);
        return true;
    }

    /// <summary>Returns every handed-out object, the most recent first.</summary>
    public void DespawnAll()
    {
        for (int guard = m_Spawned.Count; guard > 0 && m_Spawned.Count > 0; guard--) Despawn(m_Spawned[^1]);
    }

    private PoolTemplate GetTemplate(string name)
        => m_Templates.TryGetValue(name, out var t) ? t : throw new ArgumentException($"Pool '{Name}' has no template '{name}'.", nameof(name));

    private SceneObject Take(string template)
    {
        var t = GetTemplate(template);
        while (t.Free.Count > 0)
        {
            var obj = t.Free.Pop();
            if (!obj.IsDestroyed) return obj;
            m_Owned.Remove(obj);
            t.Built--;
        }
        return Build(t);
    }

    private SceneObject HandOut(SceneObject obj)
    {
        m_IsSpawned.Add(obj);
        m_Spawned.Add(obj);
        obj.SetActive(true);
        CallHooks(obj, spawned: true);
        return obj;
    }

    private SceneObject Build(PoolTemplate t)
    {
        var obj = t.Factory(m_Scene) ?? throw new InvalidOperationException($"Template '{t.Name}' of pool '{Name}' built nothing.");
        if (obj.Scene != m_Scene) throw new InvalidOperationException($"Template '{t.Name}' of pool '{Name}' built an object of another scene.");
        if (!m_Owned.TryAdd(obj, t)) throw new InvalidOperationException($"Template '{t.Name}' of pool '{Name}' returned an object the pool already holds.");
        t.Built++;
        obj.SetActive(false);
        obj.Transform.SetParent(Root.Transform, worldPositionStays: false);
        return obj;
    }

    private T ComponentOf<T>(SceneObject obj, string template) where T : class
    {
        var c = obj.GetComponent<T>();
        if (c != null) return c;
        Despawn(obj);
        throw new InvalidOperationException($"Template '{template}' of pool '{Name}' has no {typeof(T).Name}.");
    }

    private void CallHooks(SceneObject obj, bool spawned)
    {
        // Hooks may spawn or despawn in turn: each call works on its own tail of the shared list.
        int start = m_Hooks.Count;
        CollectHooks(obj);
        int end = m_Hooks.Count;
        for (int i = start; i < end; i++)
        {
            var hook = m_Hooks[i];
            try
            {
                if (spawned) hook.OnSpawned();
                else hook.OnDespawned();
            }
            catch (Exception ex)
            {
                string what = spawned ? nameof(IPoolable.OnSpawned) : nameof(IPoolable.OnDespawned);
                m_Scene.Log.Write($"{hook.GetType().Name}.{what} on '{obj.Name}' failed: {ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? string.Empty, LogSeverity.Exception);
            }
        }
        m_Hooks.RemoveRange(start, m_Hooks.Count - start);
    }

    private void CollectHooks(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPoolable p && !comps[i].IsDestroyed) m_Hooks.Add(p);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectHooks(children[i].SceneObject);
    }
}
