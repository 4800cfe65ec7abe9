/*
 * Wraps ShipSticks under the bot kind byte; the catalogue sends it unreliably, and receivers
 * believe it only from the master.
 */
using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>A bot's sticks and position, from the master that flies it.</summary>
public readonly record struct BotControlsMessage(ShipSticks Sticks) : IGameMessage<BotControlsMessage>
{
    public static byte Kind => NetworkController.ID_BOT_CONTROLS;

    public PropertyTable ToTable() => Sticks.ToTable(Kind);

    public static bool TryRead(PropertyTable table, out BotControlsMessage message) => TryRead(table, MessageLimits.Default, out message);

    public static bool TryRead(PropertyTable table, in MessageLimits limits, out BotControlsMessage message)
    {
        bool ok = ShipSticks.TryRead(table, Kind, limits, out var sticks);
        // After a failed read the sticks are default, so the message names entity 0 at the centre;
        // only the returned flag tells.
        message = new BotControlsMessage(sticks);
        return ok;
    }
}
