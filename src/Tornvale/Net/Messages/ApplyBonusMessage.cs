using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>The master says which participant took the pickup with that id.</summary>
public readonly record struct ApplyBonusMessage(int Actor, short EntityId) : IGameMessage<ApplyBonusMessage>
{
    private const int ACTOR_KEY = 1;
    private const int ENTITY_KEY = 2;

    public static byte Kind => NetworkController.ID_APPLY_BONUS;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [ACTOR_KEY] = Actor,
        [ENTITY_KEY] = EntityId,
    };

    public static bool TryRead(PropertyTable table, out ApplyBonusMessage message)
    {
        message = default;
        if (!Fields.IsKind(table, Kind)
            || !Fields.TryGetActor(table, ACTOR_KEY, out int actor)
            || !Fields.TryGet(table, ENTITY_KEY, out short id)) return false;
        message = new ApplyBonusMessage(actor, id);
        return true;
    }
}
