/*
 * Carries a kill as two actor numbers, believed only from the master and range-checked before the
 * handler runs.
 */
using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>A participant was killed; the attacker is an actor number, or -1 for nobody.</summary>
public readonly record struct PlayerKilledMessage(int Attacker, int Victim) : IGameMessage<PlayerKilledMessage>
{
    /// <summary>
    /// Must equal MessageLimits.NO_ACTOR, the number TryRead lets through for a missing attacker.
    /// </summary>
    public const int NO_ATTACKER = -1;

    private const int ATTACKER_KEY = 1;
    private const int VICTIM_KEY = 2;

    public static byte Kind => NetworkController.ID_PLAYER_KILLED;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [ATTACKER_KEY] = Attacker,
        [VICTIM_KEY] = Victim,
    };

    public static bool TryRead(PropertyTable table, out PlayerKilledMessage message)
    {
        message = default;
        // Only the attacker may be -1: attacker -1 with victim 3 reads, attacker 3 with victim -1
        // fails.
        if (!Fields.IsKind(table, Kind)
            || !Fields.TryGetActorOrNone(table, ATTACKER_KEY, out int attacker)
            || !Fields.TryGetActor(table, VICTIM_KEY, out int victim)) return false;
        message = new PlayerKilledMessage(attacker, victim);
        return true;
    }
}
