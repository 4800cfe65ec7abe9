namespace Tornvale.Relay;

public sealed partial class RelayServer
{
    /// <summary>Where this server, as one shard of a node, reports its rooms; null when it serves on its own. Set before starting.</summary>
    internal IShardObserver? Shard { get; set; }

    /// <summary>Starts the polling thread of a server started without one.</summary>
    internal void RunInBackground()
    {
        if (m_Net == null || m_Thread != null || Options.Network != null)
            throw new InvalidOperationException("Only a running UDP server without a thread can be given one.");
        m_Thread = new Thread(RunLoop) { IsBackground = true, Name = "relay-shard:" + Port };
        m_Thread.Start();
    }

    private void NoteRoom(ServerApp app, ServerRoom room) => Shard?.RoomChanged(app, room);

    private void NoteRoomClosed(ServerApp app, ServerRoom room) => Shard?.RoomClosed(app, room);
}
