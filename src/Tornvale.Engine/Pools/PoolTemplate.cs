namespace Tornvale.Engine;

/// <summary>One template of a pool: how to build an instance and the parked instances.</summary>
internal sealed class PoolTemplate(string name, Func<Scene, SceneObject> factory)
{
    public string Name { get; } = name;

    public Func<Scene, SceneObject> Factory { get; } = factory;

    public Stack<SceneObject> Free { get; } = new();

    /// <summary>Instances built from this template that the pool still holds.</summary>
    public int Built { get; set; }
}
