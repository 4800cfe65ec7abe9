namespace Tornvale;

/// <summary>One participant of the room, human or bot, keyed by actor number (-1: none yet).</summary>
public partial class PlayerController
{
    public PlayerController(int actorNumber) => ActorNumber = actorNumber;

    public int ActorNumber { get; }
}
