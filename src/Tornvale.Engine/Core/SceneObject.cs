/*
 * Holds one node's components and active flag, and turns changes of effective activity into
 * lifecycle calls. An object counts as active when its own flag and those of its ancestors are on.
 * SetActive and Transform.SetParent note that state before a change and pass it to
 * OnHierarchyActivityChanged, which walks the subtree only if the outcome differs. AddComponent
 * attaches, registers with the scene and wakes the component at once on an active object;
 * otherwise Awake waits for the first activation.
 */
namespace Tornvale.Engine;

/// <summary>A node of the scene: a name, an active flag, a transform and its components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> m_Components = [];
    private bool m_ActiveSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Physics layer index (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    /// <summary>Survives <see cref="Scene.UnloadContent"/>.</summary>
    public bool KeepAlive { get; set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    public IReadOnlyList<Component> Components => m_Components;

    public bool ActiveSelf => m_ActiveSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Worked out on each read by climbing to the root, so no cached state below has to be
            // updated when a flag or parent changes.
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject.m_ActiveSelf) return false;
            }
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (m_ActiveSelf == active || IsDestroyed) return;
        // Must be read before the flag changes. Switching on a child of an inactive parent gives
        // false before and after, so no calls go out.
        bool was = ActiveInHierarchy;
        m_ActiveSelf = active;
        OnHierarchyActivityChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Attach(this);
        m_Components.Add(component);
        Scene.Register(component);
        if (ActiveInHierarchy)
        {
            Scene.Invoke(component, ComponentCall.Awake);
            // Enabled is read after Awake, which may have turned it off.
            if (component.Enabled) Scene.Invoke(component, ComponentCall.OnEnable);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The component is null when the result is false; the exclamation mark only silences the
        // nullable warning.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        // Depth first: a match deep under the first child wins over one directly on the second.
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Matches are appended; the caller's list is not cleared first.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // The whole branch can be left out, because nothing below an inactive object is active.
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in m_Components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    internal void RemoveComponent(Component component) => m_Components.Remove(component);

    /// <summary>Sends enable or disable calls down the subtree whose effective activity changed.</summary>
    internal void OnHierarchyActivityChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        // Also ends here when an object moves between two active parents, so its components see no
        // off and on.
        if (now == wasActive) return;
        Propagate(now, isRoot: true);
    }

    private void Propagate(bool nowActive, bool isRoot)
    {
        // Below the object that changed, a child whose own flag is off stays inactive either way.
        if (!isRoot && !m_ActiveSelf) return;
        // Index loops: a call may add components or children.
        for (int i = 0; i < m_Components.Count; i++)
        {
            var c = m_Components[i];
            if (c.IsDestroyed) continue;
            if (nowActive)
            {
                // Invoke ignores Awake after the first time, so this only wakes components added
                // while the object was inactive.
                Scene.Invoke(c, ComponentCall.Awake);
                if (c.Enabled) Scene.Invoke(c, ComponentCall.OnEnable);
            }
            else if (c.Enabled)
            {
                Scene.Invoke(c, ComponentCall.OnDisable);
            }
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.Propagate(nowActive, isRoot: false);
    }

    public override string ToString() => Name;
}
