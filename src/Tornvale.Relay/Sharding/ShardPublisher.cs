/*
 * Turns each reported room change into a complete new directory entry, and each closing into a
 * withdrawal under the same app key, room name and shard id.
 */
namespace Tornvale.Relay;

/// <summary>Puts one shard's rooms into the room directory, as snapshots taken on the shard's thread.</summary>
internal sealed class ShardPublisher : IShardObserver
{
    private readonly IRoomDirectory m_Directory;

    public ShardPublisher(IRoomDirectory directory, ShardEndpoint endpoint)
    {
        m_Directory = directory;
        Endpoint = endpoint;
    }

    public ShardEndpoint Endpoint { get; }

    public void RoomChanged(ServerApp app, ServerRoom room)
    {
        // Filled afresh on each call, since the room's own table goes on changing. A listed key
        // without a value is left out: "map" and "mode" with only "map" set publish one property.
        var listed = new PropertyTable(room.LobbyProperties.Length);
        foreach (var key in room.LobbyProperties)
        {
            if (key != null && room.Properties.TryGetValue(key, out var value))
                listed[key] = value;
        }
        m_Directory.Publish(new RoomEntry(app.Key, room.Name, Endpoint.Id, Endpoint.Address, room.Lobby, room.IsOpen, room.IsVisible,
            room.MaxPlayers, room.Actors.Count, listed, Reserved: false));
    }

    public void RoomClosed(ServerApp app, ServerRoom room) => m_Directory.Withdraw(app.Key, room.Name, Endpoint.Id);
}
