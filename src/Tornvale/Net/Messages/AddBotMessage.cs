using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>
/// A bot enters the room: its id (a bot's number, never a human's), its nickname under the one rule and its
/// score (a level when sent to a newcomer).
/// </summary>
public readonly record struct AddBotMessage(int Id, string Nickname, int Score) : IGameMessage<AddBotMessage>
{
    private const int ID_KEY = 1;
    private const int NICKNAME_KEY = 2;
    private const int SCORE_KEY = 3;

    public static byte Kind => NetworkController.ID_ADD_BOT;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [ID_KEY] = Id,
        [NICKNAME_KEY] = Nickname,
        [SCORE_KEY] = Score,
    };

    public static bool TryRead(PropertyTable table, out AddBotMessage message)
    {
        message = default;
        if (!Fields.IsKind(table, Kind)
            || !Fields.TryGet(table, ID_KEY, out int id)
            || !MessageLimits.IsBot(id)
            || !Fields.TryGetNickname(table, NICKNAME_KEY, out string nickname)
            || !Fields.TryGetCount(table, SCORE_KEY, out int score)) return false;
        message = new AddBotMessage(id, nickname, score);
        return true;
    }
}
