/*
 * Carries a single short from the master to the room, reliably, under its own kind byte.
 */
using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>The master's entity id counter.</summary>
public readonly record struct FactoryChangeMessage(short Value) : IGameMessage<FactoryChangeMessage>
{
    private const int VALUE_KEY = 1;

    public static byte Kind => NetworkController.ID_FACTORY_CHANGE;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [VALUE_KEY] = Value,
    };

    public static bool TryRead(PropertyTable table, out FactoryChangeMessage message)
    {
        message = default;
        // The value must be boxed as a short: an int 5 under this key fails the read. Negative
        // shorts pass.
        if (!Fields.IsKind(table, Kind) || !Fields.TryGet(table, VALUE_KEY, out short value)) return false;
        message = new FactoryChangeMessage(value);
        return true;
    }
}
