/*
 * Holds the client's copy of one room, which RelayClient fills from the join answer and updates
 * from events. Each listed actor points back to the room through RoomActor.Room, which its
 * IsMasterClient relies on, so adding and removing actors must keep the dictionary and that
 * reference in step.
 */
namespace Tornvale.Relay;

/// <summary>The client's view of the room it is in. Changes go through <see cref="RelayClient"/>.</summary>
public sealed class RelayRoom
{
    private readonly Dictionary<int, RoomActor> m_Actors = new();

    internal RelayRoom(string name) => Name = name;

    public string Name { get; }

    public PropertyTable CustomProperties { get; } = new();

    public bool IsOpen { get; internal set; }

    public bool IsVisible { get; internal set; }

    /// <summary>0 means no limit.</summary>
    public byte MaxPlayers { get; internal set; }

    public int MasterClientId { get; internal set; }

    public string? Lobby { get; internal set; }

    /// <summary>A private room's code; null for a room matchmaking offers.</summary>
    public string? Code { get; internal set; }

    public IReadOnlyList<string> LobbyProperties { get; internal set; } = [];

    /// <summary>
    /// A live view, not a copy: it changes as join and leave events are processed.
    /// </summary>
    public IReadOnlyDictionary<int, RoomActor> Actors => m_Actors;

    public int PlayerCount => m_Actors.Count;

    public RoomActor? GetActor(int actorNumber) => m_Actors.TryGetValue(actorNumber, out var actor) ? actor : null;

    /// <summary>
    /// An actor already under this number would be replaced, so RelayClient checks that it is free
    /// first.
    /// </summary>
    internal void AddActor(RoomActor actor)
    {
        actor.Room = this;
        m_Actors[actor.ActorNumber] = actor;
    }

    internal void RemoveActor(int actorNumber)
    {
        if (m_Actors.Remove(actorNumber, out var actor))
            actor.Room = null;
    }

    /// <summary>
    /// Clears only the back references. The dictionary keeps its entries, so a room object held
    /// after leaving still lists its actors.
    /// </summary>
    internal void DetachAll()
    {
        foreach (var actor in m_Actors.Values)
            actor.Room = null;
    }

    public override string ToString() => $"room '{Name}' ({PlayerCount}/{MaxPlayers}, master {MasterClientId}) {CustomProperties}";
}
