/*
 * Ties a piece of game code to one SceneObject and lets the scene drive it through virtual steps
 * that do nothing until overridden. SceneObject.AddComponent calls Attach first; before that the
 * accessors that go through the owner throw. Scene.Invoke keeps the Awoken, Started and
 * EnableCalled flags, so Awake runs at most once and OnEnable and OnDisable alternate.
 */
namespace Tornvale.Engine;

/// <summary>Game behaviour attached to a scene object; the scene calls the virtual steps.</summary>
public abstract class Component
{
    private SceneObject? m_Owner;
    private bool m_Enabled = true;

    public SceneObject SceneObject => m_Owner ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public Scene Scene => SceneObject.Scene;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Whether OnEnable ran more recently than OnDisable.</summary>
    internal bool EnableCalled { get; set; }

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            // Without an active owner only the flag changes; AddComponent or the next activation
            // of the object reads it and makes the call then.
            if (m_Owner == null || IsDestroyed || !m_Owner.ActiveInHierarchy) return;
            Scene.Invoke(this, value ? ComponentCall.OnEnable : ComponentCall.OnDisable);
        }
    }

    public bool IsActiveAndEnabled => m_Enabled && !IsDestroyed && m_Owner != null && m_Owner.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        // Thrown before AddComponent touches a list, so a component cannot end up listed under two
        // objects.
        if (m_Owner != null) throw new InvalidOperationException("A component belongs to one scene object.");
        m_Owner = owner;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    /// <summary>
    /// Runs in the first start pass that finds the component active and enabled; until then it gets
    /// no Update, LateUpdate or FixedUpdate.
    /// </summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Once per new contact of one of this object's trigger colliders.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationFocus(bool focused) { }

    protected internal virtual void OnApplicationQuit() { }
}
