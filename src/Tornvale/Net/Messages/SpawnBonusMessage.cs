using System.Numerics;
using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>A pickup of the pickup list (by index) laid at a point under an id.</summary>
public readonly record struct SpawnBonusMessage(int Index, Vector2 Position, short EntityId) : IGameMessage<SpawnBonusMessage>
{
    private const int INDEX_KEY = 1;
    private const int POSITION_KEY = 2;
    private const int ENTITY_KEY = 3;

    public static byte Kind => NetworkController.ID_SPAWN_BONUS;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [INDEX_KEY] = Index,
        [POSITION_KEY] = Position,
        [ENTITY_KEY] = EntityId,
    };

    public static bool TryRead(PropertyTable table, out SpawnBonusMessage message) => TryRead(table, MessageLimits.Default, out message);

    /// <summary>A point that is not a number, or far outside the arena, would put the pickup out of every ship's reach for good.</summary>
    public static bool TryRead(PropertyTable table, in MessageLimits limits, out SpawnBonusMessage message)
    {
        message = default;
        if (!Fields.IsKind(table, Kind)
            || !Fields.TryGetCount(table, INDEX_KEY, out int index)
            || !Fields.TryGetPoint(table, POSITION_KEY, limits, out Vector2 position)
            || !Fields.TryGet(table, ENTITY_KEY, out short id)) return false;
        message = new SpawnBonusMessage(index, position, id);
        return true;
    }

    /// <summary>Whether the index names one of the receiver's pickups.</summary>
    public bool NamesPickupOf(int pickupCount) => Index >= 0 && Index < pickupCount;
}
