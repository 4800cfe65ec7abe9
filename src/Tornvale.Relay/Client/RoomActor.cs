namespace Tornvale.Relay;

/// <summary>One participant of the current room. The game subclasses it through <see cref="RelayClient.CreatePlayer"/>.</summary>
public class RoomActor
{
    public RoomActor(string actorName, int actorNumber, bool isLocal, PropertyTable actorProperties)
    {
        NickName = actorName ?? "";
        ActorNumber = actorNumber;
        IsLocal = isLocal;
        CustomProperties = actorProperties ?? new PropertyTable();
    }

    public int ActorNumber { get; }

    public string NickName { get; internal set; }

    public bool IsLocal { get; }

    public PropertyTable CustomProperties { get; }

    /// <summary>The room this actor is listed in; null once it left.</summary>
    public RelayRoom? Room { get; internal set; }

    public bool IsMasterClient => Room != null && Room.MasterClientId == ActorNumber;

    public override string ToString() => $"#{ActorNumber} '{NickName}'{(IsLocal ? " (local)" : "")} {CustomProperties}";
}
