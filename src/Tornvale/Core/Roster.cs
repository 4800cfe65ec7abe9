using Tornvale.Battle;

namespace Tornvale.Core;

/// <summary>
/// Who takes part in the room: every participant by actor number (bots below zero), the scoreboard rows, the
/// participant this device flies and the room's entity id counter.
/// </summary>
public sealed class Roster
{
    public Dictionary<int, PlayerController> Players { get; } = [];

    public Dictionary<int, PlayerScore> Scoreboard { get; } = [];

    public PlayerController? ControlledPlayer { get; set; }

    /// <summary>The last entity id drawn; the master announces it to newcomers.</summary>
    public short IdFactory { get; set; }

    /// <summary>The latest entity id this client has been told of (spawns of ships and pickups), in wrap order.</summary>
    public short LastReceivedId { get; private set; }

    /// <summary>Raised when the flown participant changes (a new ship, or none).</summary>
    public event Action<PlayerController?>? ControlledPlayerChanged;

    /// <summary>The next id after the counter that <paramref name="inUse"/> does not claim (ids wrap in 16 bits).</summary>
    public short NextId(Func<short, bool>? inUse = null)
    {
        for (int tries = 0; tries <= ushort.MaxValue; tries++)
        {
            IdFactory = unchecked((short)(IdFactory + 1));
            if (inUse == null || !inUse(IdFactory)) break;
        }
        return IdFactory;
    }

    /// <summary>Whether <paramref name="a"/> comes after <paramref name="b"/> on the 16-bit circle (within half of it).</summary>
    public static bool IsLater(short a, short b) => unchecked((short)(a - b)) > 0;

    public void NoteReceivedId(short id)
    {
        if (IsLater(id, LastReceivedId)) LastReceivedId = id;
    }

    /// <summary>
    /// This client became the master: it goes on from the later of its own counter, the counter the old
    /// master last wrote and the last id it was told of, so it never draws an id that is still in play.
    /// </summary>
    public void TakeOverIds(short announced)
    {
        short from = IdFactory;
        if (IsLater(announced, from)) from = announced;
        if (IsLater(LastReceivedId, from)) from = LastReceivedId;
        IdFactory = from;
    }

    /// <summary>A new battle: ids start over at 1.</summary>
    public void ResetIds()
    {
        IdFactory = 0;
        LastReceivedId = 0;
    }

    public void SetControlledPlayer(PlayerController? player)
    {
        ControlledPlayer = player;
        var changed = ControlledPlayerChanged;
        if (changed != null) Callbacks.SafeCall(changed, player);
    }

    /// <summary>A room member arrived; the local player's own arrival brings in everybody already there.</summary>
    public void Join(PlayerController player, IEnumerable<Relay.RoomActor>? room)
    {
        Players.TryAdd(player.ActorNumber, player);
        if (!player.IsLocal || room == null) return;
        foreach (var actor in room)
        {
            if (actor is PlayerController record) Players[record.ActorNumber] = record;
        }
    }

    public void Leave(PlayerController player) => Players.Remove(player.ActorNumber);

    /// <summary>The first participant, in roster order, whose live ship carries the id.</summary>
    public PlayerController? FindByEntityId(short id)
    {
        foreach (var player in Players.Values)
        {
            if (player.Entity != null && player.Entity.Id == id) return player;
        }
        return null;
    }

    /// <summary>The local participant, when the room holds one.</summary>
    public PlayerController? Local
    {
        get
        {
            PlayerController? local = null;
            foreach (var player in Players.Values)
            {
                if (player.IsLocal) local = player;
            }
            return local;
        }
    }

    /// <summary>Everybody leaves: the ships go, the rows go, nobody is flown.</summary>
    public void Clear(bool leaveShips)
    {
        if (leaveShips)
        {
            foreach (var player in Players.Values.ToArray()) player.OnLeave();
        }
        if (ControlledPlayer?.Entity != null) ControlledPlayer.Entity.Kill();
        ControlledPlayer = null;
        Scoreboard.Clear();
        Players.Clear();
    }
}
