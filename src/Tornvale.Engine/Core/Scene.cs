namespace Tornvale.Engine;

/// <summary>
/// One game client's world: its objects, clock, random numbers, log, input, physics, pools and services.
/// Nothing is shared between scenes, so several run side by side in one process.
/// </summary>
public sealed partial class Scene
{
    [ThreadStatic] private static Scene? t_Current;

    private readonly List<SceneObject> m_Objects = [];
    private readonly List<Component> m_Components = [];
    private readonly List<SceneObject> m_DestroyQueue = [];
    private readonly Dictionary<Type, object> m_Services = [];
    private readonly int m_MaxFixedSteps;
    private float m_Accumulator;
    private bool m_ComponentsRemoved;

    public Scene(SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        Name = options.Name;
        Clock = new SceneClock(options.TimeSource ?? new RealTimeSource());
        Random = new Random(options.Seed);
        PresentationRandom = new Random(unchecked(options.Seed * 31 + 17));
        IsDevelopment = options.IsDevelopment;
        m_MaxFixedSteps = Math.Max(1, options.MaxFixedStepsPerFrame);
        Physics = new TriggerWorld(this);
        Pools = new PoolRegistry(this);
    }

    /// <summary>The scene being ticked on this thread, for code reached through static accessors.</summary>
    public static Scene? Current => t_Current;

    /// <summary>
    /// The current scene for a static front; without one the call is a programming error (work outside a frame
    /// that forgot <see cref="Enter"/>), so it fails loudly instead of quietly doing nothing.
    /// </summary>
    public static Scene RequireCurrent(string front) => t_Current ?? throw new InvalidOperationException(
        front + " was called on a thread with no current scene; run it inside the scene's frame or Scene.Enter().");

    public string Name { get; }

    public SceneClock Clock { get; }

    public Random Random { get; }

    /// <summary>
    /// Randomness for what only this screen and these speakers show (music choice and offsets), so that when
    /// slow content arrives never shifts the game's own random sequence.
    /// </summary>
    public Random PresentationRandom { get; }

    public LogStream Log { get; } = new();

    public InputState Input { get; } = new();

    public TriggerWorld Physics { get; }

    public PoolRegistry Pools { get; }

    public bool IsDevelopment { get; }

    public bool IsQuitting { get; private set; }

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public IReadOnlyList<SceneObject> Objects => m_Objects;

    public int ComponentCount => m_Components.Count;

    /// <summary>Makes this scene the current one on this thread until disposed; for work outside <see cref="Tick()"/>.</summary>
    public CurrentScope Enter() => new(this);

    public SceneObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        var obj = new SceneObject(this, name);
        if (!active) obj.SetActive(false);
        m_Objects.Add(obj);
        if (parent != null) obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued || obj.Scene != this) return;
        obj.DestroyQueued = true;
        m_DestroyQueue.Add(obj);
    }

    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.Scene != this) return;
        bool wasActive = obj.ActiveInHierarchy;
        var children = obj.Transform.Children;
        while (children.Count > 0) DestroyImmediate(children[^1].SceneObject);
        var comps = obj.Components;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i], wasActive);
        obj.Transform.SetParent(null, worldPositionStays: false);
        obj.IsDestroyed = true;
        m_Objects.Remove(obj);
    }

    public void DestroyComponent(Component component) => DestroyComponent(component, component.SceneObject.ActiveInHierarchy);

    private void DestroyComponent(Component c, bool ownerActive)
    {
        if (c.IsDestroyed) return;
        if (ownerActive && c.Enabled) Invoke(c, ComponentCall.OnDisable);
        if (c.Awoken) Invoke(c, ComponentCall.OnDestroy);
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
        m_ComponentsRemoved = true;
    }

    /// <summary>Destroys everything that is not kept alive, as a change of scene would.</summary>
    public void UnloadContent()
    {
        for (int i = m_Objects.Count - 1; i >= 0; i--)
        {
            if (i >= m_Objects.Count) continue;
            var o = m_Objects[i];
            if (o.Transform.Parent == null && !o.KeepAlive) DestroyImmediate(o);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) return t;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.SceneObject.ActiveInHierarchy)) results.Add(t);
        }
    }

    public void SetService<T>(T service) where T : class => m_Services[typeof(T)] = service;

    public T? GetService<T>() where T : class => m_Services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class
        => GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with the scene.");

    internal void Register(Component component) => m_Components.Add(component);

    public readonly struct CurrentScope : IDisposable
    {
        private readonly Scene? m_Previous;

        internal CurrentScope(Scene scene)
        {
            m_Previous = t_Current;
            t_Current = scene;
        }

        public void Dispose() => t_Current = m_Previous;
    }
}
