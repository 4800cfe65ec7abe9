using System.Numerics;
using Tornvale.Combat;
using Tornvale.Relay;

namespace Tornvale;

/// <summary>One participant of the room, human or bot, keyed by actor number (-1: none yet; bots -101 and below).</summary>
public partial class PlayerController : RoomActor
{
    public PlayerController(string actorName, int actorNumber, bool isLocal, PropertyTable actorProperties)
        : base(actorName, actorNumber, isLocal, actorProperties)
    {
        Score = 0;
        if (actorNumber >= 0) ListenForLeave();
    }

    /// <summary>A record with no nickname or properties, for bots before they are named and for tests.</summary>
    public PlayerController(int actorNumber)
        : this(string.Empty, actorNumber, false, new PropertyTable())
    {
    }

    /// <summary>Last known position of the ship; kept after the ship is gone.</summary>
    public Vector3 EntityLastPos;

    /// <summary>The participant's ship in the arena, or null while it has none.</summary>
    public PlayerEntity? Entity { get; set; }

    /// <summary>Points in the current battle: one per kill.</summary>
    public int Score;

    /// <summary>Local wall-clock time of the last death; the earliest time until then.</summary>
    public DateTime LastDeathDateTime { get; set; } = DateTime.MinValue;

    public bool IsBot { get; set; }

    private void ListenForLeave()
    {
        var session = Core.MainController.TryGetInstance()?.NetworkGame;
        if (session == null) return;
        Net.NetworkController.OnPlayerEventDelegate? handler = null;
        handler = player =>
        {
            // A record of a room this client has left listens no longer (and must not be reset by a namesake).
            if (Room == null)
            {
                session.OnPlayerEventLeave -= handler;
                return;
            }
            if (player.ActorNumber != ActorNumber) return;
            session.OnPlayerEventLeave -= handler;
            OnLeave();
        };
        session.OnPlayerEventLeave += handler;
    }
}
