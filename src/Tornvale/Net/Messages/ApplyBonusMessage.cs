using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>
/// The master says which participant took the pickup with that id, and how long before the message reached the
/// relay it applied it (newer masters only; 0 when absent), so timed effects start where the master's are.
/// </summary>
public readonly record struct ApplyBonusMessage(int Actor, short EntityId, int AgoMs = 0) : IGameMessage<ApplyBonusMessage>
{
    private const int ACTOR_KEY = 1;
    private const int ENTITY_KEY = 2;
    private const int AGO_KEY = 3;

    /// <summary>A longer age is not a late message but a wrong one.</summary>
    public const int MAX_AGO_MS = 10_000;

    public static byte Kind => NetworkController.ID_APPLY_BONUS;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [ACTOR_KEY] = Actor,
        [ENTITY_KEY] = EntityId,
        [AGO_KEY] = AgoMs,
    };

    public static bool TryRead(PropertyTable table, out ApplyBonusMessage message)
    {
        message = default;
        if (!Fields.IsKind(table, Kind)
            || !Fields.TryGetActor(table, ACTOR_KEY, out int actor)
            || !Fields.TryGet(table, ENTITY_KEY, out short id)) return false;
        int ago = Fields.TryGet(table, AGO_KEY, out int found) ? Math.Clamp(found, 0, MAX_AGO_MS) : 0;
        message = new ApplyBonusMessage(actor, id, ago);
        return true;
    }
}
