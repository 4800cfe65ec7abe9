/*
 * Keeps one instance of each singleton type in a SingletonRegistry stored as a scene service. The
 * instance getter returns the registered one, else adopts one found in the scene, else creates it;
 * a component already in the scene can also register itself in Awake. Subclasses put setup and
 * teardown in Initialization and Finalization, which run only for the registered instance.
 */
using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>A component that exists once per scene and is reachable from anywhere in it.</summary>
public abstract class ComponentSingleton<T> : Component where T : ComponentSingleton<T>, new()
{
    /// <summary>The scene's instance, created on first use; none once the application quits.</summary>
    public static T? instance
    {
        get
        {
            var scene = Scene.RequireCurrent(typeof(T).Name + ".instance");
            var registry = Registry(scene);
            if (scene.IsQuitting || registry.Quitting.Contains(typeof(T))) return null;
            return registry.Instances.TryGetValue(typeof(T), out var i) ? (T)i : CreateInstance(scene);
        }
    }

    /// <summary>
    /// Never creates or searches: a component that is in the scene but not yet registered gives
    /// false.
    /// </summary>
    public static bool hasInstance
    {
        get
        {
            var scene = Scene.Current;
            if (scene == null) return false;
            var registry = Registry(scene);
            return !scene.IsQuitting && !registry.Quitting.Contains(typeof(T)) && registry.Instances.ContainsKey(typeof(T));
        }
    }

    protected virtual void Initialization() { }

    protected virtual void Finalization() { }

    private static SingletonRegistry Registry(Scene scene)
    {
        var registry = scene.GetService<SingletonRegistry>();
        if (registry == null)
        {
            registry = new SingletonRegistry();
            scene.SetService(registry);
        }
        return registry;
    }

    private static T CreateInstance(Scene scene)
    {
        T? found = null;
        try
        {
            // Inactive objects count too, otherwise one that has not woken yet would be
            // duplicated.
            found = scene.FindObjectOfType<T>(includeInactive: true);
        }
        catch (Exception ex)
        {
            scene.Log.Error(ex.Message);
        }
        if (found != null)
        {
            Registry(scene).Instances[typeof(T)] = found;
            return found;
        }
        scene.Log.Info("Singleton -> Creating: " + typeof(T).Name);
        // Inactive until registered, so code that reads instance during activation gets this
        // component instead of creating a second.
        var obj = scene.CreateObject(typeof(T).FullName ?? typeof(T).Name, active: false);
        var component = obj.AddComponent<T>();
        Registry(scene).Instances[typeof(T)] = component;
        obj.SetActive(true);
        return component;
    }

    protected override void Awake()
    {
        var registry = Registry(Scene);
        if (registry.Instances.TryGetValue(typeof(T), out var existing) && !ReferenceEquals(existing, this))
        {
            // A duplicate takes its whole scene object with it and never reaches Initialization.
            Scene.Destroy(SceneObject);
            return;
        }
        registry.Instances[typeof(T)] = this;
        if (this is IKeepAliveSingleton) SceneObject.KeepAlive = true;
        try
        {
            Initialization();
        }
        catch (Exception ex)
        {
            Scene.Log.Error(ex.Message);
        }
    }

    protected override void OnDestroy()
    {
        var registry = Registry(Scene);
        // A destroyed duplicate stops here, leaving the real instance registered and not
        // finalized.
        if (!registry.Instances.TryGetValue(typeof(T), out var existing) || !ReferenceEquals(existing, this)) return;
        try
        {
            Finalization();
        }
        catch (Exception ex)
        {
            Scene.Log.Error(ex.Message);
        }
        // Comes after Finalization, and also when that throws, so a later access can create a new
        // instance.
        registry.Instances.Remove(typeof(T));
    }

    /// <summary>
    /// From here on instance gives null, so shutdown code cannot bring the singleton back.
    /// </summary>
    protected override void OnApplicationQuit() => Registry(Scene).Quitting.Add(typeof(T));
}
