namespace Tornvale.Core;

/// <summary>The singleton instances of one scene, so that two scenes never share one.</summary>
internal sealed class SingletonRegistry
{
    public Dictionary<Type, object> Instances { get; } = [];

    public HashSet<Type> Quitting { get; } = [];
}
