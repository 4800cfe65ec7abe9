using System.Numerics;
using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>The master places a new ship for a participant.</summary>
public readonly record struct SpawnPlayerMessage(int Actor, Vector2 Position, short EntityId) : IGameMessage<SpawnPlayerMessage>
{
    private const int ACTOR_KEY = 1;
    private const int POSITION_KEY = 2;
    private const int ENTITY_KEY = 3;

    public static byte Kind => NetworkController.ID_SPAWN_PLAYER;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [ACTOR_KEY] = Actor,
        [POSITION_KEY] = Position,
        [ENTITY_KEY] = EntityId,
    };

    public static bool TryRead(PropertyTable table, out SpawnPlayerMessage message) => TryRead(table, MessageLimits.Default, out message);

    /// <summary>A ship is placed only inside the arena's bounds: a point that is not a number, or far out, would be lost for good.</summary>
    public static bool TryRead(PropertyTable table, in MessageLimits limits, out SpawnPlayerMessage message)
    {
        message = default;
        if (!Fields.IsKind(table, Kind)
            || !Fields.TryGetActor(table, ACTOR_KEY, out int actor)
            || !Fields.TryGetPoint(table, POSITION_KEY, limits, out Vector2 position)
            || !Fields.TryGet(table, ENTITY_KEY, out short id)) return false;
        message = new SpawnPlayerMessage(actor, position, id);
        return true;
    }
}
