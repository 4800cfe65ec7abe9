using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>A hit on a ship by its id; the source is an actor number, or -1 for the arena itself. Nothing heals by damage.</summary>
public readonly record struct DamageMessage(short EntityId, short Amount, int Source) : IGameMessage<DamageMessage>
{
    public const int NO_SOURCE = -1;

    private const int ENTITY_KEY = 1;
    private const int AMOUNT_KEY = 2;
    private const int SOURCE_KEY = 3;

    public static byte Kind => NetworkController.ID_DAMAGE;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [ENTITY_KEY] = EntityId,
        [AMOUNT_KEY] = Amount,
        [SOURCE_KEY] = Source,
    };

    public static bool TryRead(PropertyTable table, out DamageMessage message)
    {
        message = default;
        if (!Fields.IsKind(table, Kind)
            || !Fields.TryGet(table, ENTITY_KEY, out short id)
            || !Fields.TryGet(table, AMOUNT_KEY, out short amount)
            || amount < 0
            || !TryReadSource(table, out int source)
            || !MessageLimits.IsParticipantOrNone(source)) return false;
        message = new DamageMessage(id, amount, source);
        return true;
    }

    /// <summary>The source alone, for the sender rule that runs before the payload is read.</summary>
    public static bool TryReadSource(PropertyTable table, out int source) => Fields.TryGet(table, SOURCE_KEY, out source);
}
