/*
 * Shares the ShipSticks layout with the bot report, so the kind byte at key 0 alone tells the two
 * payloads apart.
 */
using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>A human's sticks and position, from its own client.</summary>
public readonly record struct ControlsMessage(ShipSticks Sticks) : IGameMessage<ControlsMessage>
{
    public static byte Kind => NetworkController.ID_CONTROLS;

    public PropertyTable ToTable() => Sticks.ToTable(Kind);

    /// <summary>
    /// The default base radius of 25 admits positions up to 50 from the centre;
    /// MessageEntry.Receive passes the receiving game's limits instead.
    /// </summary>
    public static bool TryRead(PropertyTable table, out ControlsMessage message) => TryRead(table, MessageLimits.Default, out message);

    public static bool TryRead(PropertyTable table, in MessageLimits limits, out ControlsMessage message)
    {
        bool ok = ShipSticks.TryRead(table, Kind, limits, out var sticks);
        message = new ControlsMessage(sticks);
        return ok;
    }
}
