namespace Tornvale.Relay;

/// <summary>Hears of a shard's rooms on the shard's own thread, inside its turn; must not block.</summary>
internal interface IShardObserver
{
    /// <summary>A room opened, or its players, flags or properties changed.</summary>
    void RoomChanged(ServerApp app, ServerRoom room);

    void RoomClosed(ServerApp app, ServerRoom room);
}
