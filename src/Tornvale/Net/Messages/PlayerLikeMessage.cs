/*
 * Carries one bool that receivers accept from anyone; the payload names no actor, so whose rating
 * it is comes from the message context's sender.
 */
using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>The sender's rating of the battle.</summary>
public readonly record struct PlayerLikeMessage(bool Like) : IGameMessage<PlayerLikeMessage>
{
    private const int LIKE_KEY = 1;

    public static byte Kind => NetworkController.ID_PLAYER_LIKE;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [LIKE_KEY] = Like,
    };

    public static bool TryRead(PropertyTable table, out PlayerLikeMessage message)
    {
        message = default;
        // A missing or non-bool value fails the read and is not taken for a false rating.
        if (!Fields.IsKind(table, Kind) || !Fields.TryGet(table, LIKE_KEY, out bool like)) return false;
        message = new PlayerLikeMessage(like);
        return true;
    }
}
