/*
 * Gathers the players, scores, battle and room of this client into one MatchSnapshotMessage,
 * fitting names, ranks and counts to what that message's TryRead accepts. Without a battle, the
 * mode and phase are NONE and both times 0. SetMatchSeconds is the counterpart of MatchSeconds:
 * WatchFeed.ApplySnapshot uses it to give the watched battle the captured length.
 */
using Tornvale.Battle;
using Tornvale.Core;

namespace Tornvale.Watching;

/// <summary>The snapshot of the match this client takes part in or watches, as it stands now.</summary>
public static class MatchSnapshots
{
    public static MatchSnapshotMessage Capture(MainController main)
    {
        var battle = main.CurrentBattle;
        var participants = new List<MatchSnapshotMessage.Participant>();
        var ships = new List<MatchSnapshotMessage.Ship>();
        foreach (var (actor, player) in main.Players)
        {
            // Keeps the rule of TryReadParticipant, where a single bad entry costs the whole
            // snapshot: a bot numbered -2 stays, a human numbered -2 is skipped.
            if (actor == 0 || actor == -1 || player.IsBot != actor < 0) continue;
            string? skin = player.CustomProperties[PlayerController.SKIN_PROPERTY] as string;
            int rank = player.CustomProperties[PlayerController.RANK_PROPERTY] is int r && r >= 0 ? r : 0;
            string nickname = player.NickName.Length > MatchSnapshotMessage.MAX_NICKNAME
                ? player.NickName[..MatchSnapshotMessage.MAX_NICKNAME]
                : player.NickName;
            int score = main.Scoreboard.TryGetValue(actor, out var row) ? row.Score : player.Score;
            participants.Add(new MatchSnapshotMessage.Participant(actor, nickname, skin, rank, player.IsBot, score));
            if (player.IsPlayable && player.Entity is { Health: > 0 } ship)
                ships.Add(new MatchSnapshotMessage.Ship(actor, ship.Id, ship.BodyPosition, ship.Health));
            // Tested after the ship was added, so the last participant taken still brings its ship
            // along.
            if (participants.Count == MatchSnapshotMessage.MAX_PARTICIPANTS) break;
        }
        int master = main.NetworkGame.CurrentRoom?.MasterClientId ?? 0;
        return new MatchSnapshotMessage(
            (byte)(battle?.Type ?? MainController.BattleType.NONE),
            battle?.Phase ?? BattlePhase.NONE,
            battle != null ? Math.Max(0f, battle.MatchElapsedSeconds) : 0f,
            MatchSeconds(battle),
            master,
            [.. participants],
            [.. ships]);
    }

    /// <summary>How long the mode's match lasts; 0 for the endless practice.</summary>
    public static int MatchSeconds(BaseBattle? battle) => battle switch
    {
        DeathmatchBattle deathmatch => deathmatch.BattleDuration,
        DuelBattle duel => duel.BattleDuration,
        _ => 0,
    };

    /// <summary>The watched match lasts as long as the one it shows.</summary>
    public static void SetMatchSeconds(BaseBattle battle, int seconds)
    {
        // 0 stands for an endless match, so the battle then keeps the duration it already has.
        if (seconds <= 0) return;
        if (battle is DeathmatchBattle deathmatch) deathmatch.BattleDuration = seconds;
        else if (battle is DuelBattle duel) duel.BattleDuration = seconds;
    }
}
