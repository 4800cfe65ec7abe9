using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>Base of every arena object: its kind and the id all peers agree on.</summary>
public abstract class Entity : Component
{
    public EntityType Type;

    public short Id;
}
