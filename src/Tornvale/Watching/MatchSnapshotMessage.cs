/*
 * Turns the state of a running match into a keyed table and back. ToTable writes the match-wide
 * fields and has WriteParticipant and WriteShip make one nested table per entry. TryRead takes the
 * same keys apart again, checks ranges and the links between ships and participants, and gives
 * either a whole message or false with a default one. Writers and readers share the key constants,
 * so changing a number changes the format between clients. The match, participant and ship tables
 * each count their keys separately.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Net;
using Tornvale.Net.Messages;
using Tornvale.Relay;

namespace Tornvale.Watching;

/// <summary>
/// Everything a watcher needs to draw a running match from this moment on: who takes part, which ships fly
/// where, the scores, and the mode with its phase, how long the match has run and how long it lasts (0: endless). The master sends it to an
/// arriving watcher; a replay starts from one. Clients that do not know the kind ignore it.
/// </summary>
public readonly record struct MatchSnapshotMessage(
    byte Mode,
    BattlePhase Phase,
    float ElapsedSeconds,
    int MatchSeconds,
    int MasterActor,
    MatchSnapshotMessage.Participant[] Participants,
    MatchSnapshotMessage.Ship[] Ships) : IGameMessage<MatchSnapshotMessage>
{
    /// <summary>
    /// TryRead refuses a snapshot with more participants than this, and MatchSnapshots.Capture
    /// stops collecting at the same number, so both sides must move together.
    /// </summary>
    public const int MAX_PARTICIPANTS = 64;
    public const int MAX_NICKNAME = 64;

    private const int MODE_KEY = 1;
    private const int PHASE_KEY = 2;
    private const int ELAPSED_KEY = 3;
    private const int MASTER_KEY = 4;
    private const int PARTICIPANTS_KEY = 5;
    private const int SHIPS_KEY = 6;
    private const int LENGTH_KEY = 7;

    private const int ACTOR_KEY = 1;
    private const int NICKNAME_KEY = 2;
    private const int SKIN_KEY = 3;
    private const int RANK_KEY = 4;
    private const int BOT_KEY = 5;
    private const int SCORE_KEY = 6;
    /// <summary>
    /// From here on the keys belong to the ship table, which shares only ACTOR_KEY with the
    /// participant table. 2, 3 and 4 also number a participant's nickname, skin and rank, but never
    /// within the same table.
    /// </summary>
    private const int POSITION_KEY = 2;
    private const int ENTITY_KEY = 3;
    private const int HEALTH_KEY = 4;

    /// <summary>One participant: a human has a skin and a rank; a bot has neither.</summary>
    public readonly record struct Participant(int Actor, string Nickname, string? Skin, int Rank, bool IsBot, int Score);

    /// <summary>One ship in flight, by its participant.</summary>
    public readonly record struct Ship(int Actor, short EntityId, Vector2 Position, int Health);

    public static byte Kind => NetworkController.ID_MATCH_SNAPSHOT;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [MODE_KEY] = Mode,
        [PHASE_KEY] = (byte)Phase,
        [ELAPSED_KEY] = ElapsedSeconds,
        [LENGTH_KEY] = MatchSeconds,
        [MASTER_KEY] = MasterActor,
        [PARTICIPANTS_KEY] = Participants.Select(WriteParticipant).ToArray(),
        [SHIPS_KEY] = Ships.Select(WriteShip).ToArray(),
    };

    public static bool TryRead(PropertyTable table, out MatchSnapshotMessage message)
    {
        message = default;
        if (!Fields.IsKind(table, Kind)
            || !Fields.TryGet(table, MODE_KEY, out byte mode)
            || !Fields.TryGet(table, PHASE_KEY, out byte phase)
            || !Fields.TryGet(table, ELAPSED_KEY, out float elapsed)
            || !Fields.TryGet(table, LENGTH_KEY, out int length)
            || !Fields.TryGet(table, MASTER_KEY, out int master)
            || !Fields.TryGet(table, PARTICIPANTS_KEY, out PropertyTable[] participantTables)
            || !Fields.TryGet(table, SHIPS_KEY, out PropertyTable[] shipTables)) return false;
        // Infinite, NaN or negative elapsed times are refused, while a length of 0 passes because
        // it means an endless match. The mode is handed on unchecked; WatchFeed.ApplySnapshot
        // compares it with the known battle types.
        if (!Enum.IsDefined((BattlePhase)phase) || !float.IsFinite(elapsed) || elapsed < 0f || length < 0) return false;
        // The counts are tested before any array is allocated or entry read. Each participant has
        // at most one ship, so 3 participants with 4 ships already fail here.
        if (participantTables.Length > MAX_PARTICIPANTS || shipTables.Length > participantTables.Length) return false;
        var participants = new Participant[participantTables.Length];
        for (int i = 0; i < participants.Length; i++)
        {
            if (!TryReadParticipant(participantTables[i], out participants[i])) return false;
        }
        var ships = new Ship[shipTables.Length];
        for (int i = 0; i < ships.Length; i++)
        {
            if (!TryReadShip(shipTables[i], out ships[i])) return false;
            // A ship belongs to somebody named above, and only one ship to each.
            int actor = ships[i].Actor;
            // The second search covers only the ships before index i, so a ship never matches
            // itself. With ships of actors 5, 7 and 5, the third finds the first at index 0 and
            // the whole snapshot is refused.
            if (!Array.Exists(participants, p => p.Actor == actor) || Array.FindIndex(ships, 0, i, s => s.Actor == actor) >= 0) return false;
        }
        // Actor numbers must be unique because WatchFeed.ApplySnapshot stores the players under
        // them, and a second entry would replace the first.
        for (int i = 0; i < participants.Length; i++)
        {
            int actor = participants[i].Actor;
            if (Array.FindIndex(participants, 0, i, p => p.Actor == actor) >= 0) return false;
        }
        message = new MatchSnapshotMessage(mode, (BattlePhase)phase, elapsed, length, master, participants, ships);
        return true;
    }

    private static PropertyTable WriteParticipant(Participant p)
    {
        var table = new PropertyTable
        {
            [ACTOR_KEY] = p.Actor,
            [NICKNAME_KEY] = p.Nickname,
            [RANK_KEY] = p.Rank,
            [BOT_KEY] = p.IsBot,
            [SCORE_KEY] = p.Score,
        };
        // A missing skin leaves the key out instead of storing null; TryReadParticipant tells the
        // two cases apart with ContainsKey.
        if (p.Skin != null) table[SKIN_KEY] = p.Skin;
        return table;
    }

    private static bool TryReadParticipant(PropertyTable table, out Participant participant)
    {
        participant = default;
        if (!Fields.TryGet(table, ACTOR_KEY, out int actor)
            || !Fields.TryGet(table, NICKNAME_KEY, out string nickname)
            || !Fields.TryGet(table, RANK_KEY, out int rank)
            || !Fields.TryGet(table, BOT_KEY, out bool bot)
            || !Fields.TryGet(table, SCORE_KEY, out int score)) return false;
        string? skin = null;
        if (table.ContainsKey(SKIN_KEY) && !Fields.TryGet(table, SKIN_KEY, out skin)) return false;
        // Humans have the relay's numbers from 1, bots numbers below zero; -1 means nobody.
        if (actor == 0 || actor == -1 || (bot != actor < 0) || nickname.Length > MAX_NICKNAME || rank < 0) return false;
        // A bot may come without a skin. A human without one fails, and with that the whole
        // snapshot, since TryRead stops at the first entry it cannot read.
        if (!bot && skin == null) return false;
        participant = new Participant(actor, nickname, skin, rank, bot, score);
        return true;
    }

    private static PropertyTable WriteShip(Ship s) => new()
    {
        [ACTOR_KEY] = s.Actor,
        [POSITION_KEY] = s.Position,
        [ENTITY_KEY] = s.EntityId,
        [HEALTH_KEY] = s.Health,
    };

    private static bool TryReadShip(PropertyTable table, out Ship ship)
    {
        ship = default;
        if (!Fields.TryGet(table, ACTOR_KEY, out int actor)
            || !Fields.TryGet(table, POSITION_KEY, out Vector2 position)
            || !Fields.TryGet(table, ENTITY_KEY, out short id)
            || !Fields.TryGet(table, HEALTH_KEY, out int health)) return false;
        // Only living ships at a finite position are accepted, matching Capture, which lists a
        // ship only while its health is above 0. The actor is not judged here; TryRead looks it up
        // among the participants.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || health <= 0) return false;
        ship = new Ship(actor, id, position, health);
        return true;
    }
}
