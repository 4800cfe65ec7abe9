using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>A bot leaves the roster and the scoreboard; the number of a human never reads as one.</summary>
public readonly record struct DelBotMessage(int Id) : IGameMessage<DelBotMessage>
{
    private const int ID_KEY = 1;

    public static byte Kind => NetworkController.ID_DEL_BOT;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [ID_KEY] = Id,
    };

    public static bool TryRead(PropertyTable table, out DelBotMessage message)
    {
        message = default;
        if (!Fields.IsKind(table, Kind) || !Fields.TryGet(table, ID_KEY, out int id) || !MessageLimits.IsBot(id)) return false;
        message = new DelBotMessage(id);
        return true;
    }
}
