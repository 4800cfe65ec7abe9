/*
 * Carries one participant's score from the master, reliably, to the rest of the room or to one
 * chosen receiver.
 */
using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>A participant's points in the current battle.</summary>
public readonly record struct ScoreMessage(int Actor, int Score) : IGameMessage<ScoreMessage>
{
    private const int ACTOR_KEY = 1;
    private const int SCORE_KEY = 2;

    public static byte Kind => NetworkController.ID_SCORE;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [ACTOR_KEY] = Actor,
        [SCORE_KEY] = Score,
    };

    public static bool TryRead(PropertyTable table, out ScoreMessage message)
    {
        message = default;
        // The actor must be a human or a bot, not -1, and the score zero or more: actor 2 with
        // score 0 reads, with score -1 it fails.
        if (!Fields.IsKind(table, Kind)
            || !Fields.TryGetActor(table, ACTOR_KEY, out int actor)
            || !Fields.TryGetCount(table, SCORE_KEY, out int score)) return false;
        message = new ScoreMessage(actor, score);
        return true;
    }
}
