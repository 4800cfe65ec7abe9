namespace Tornvale.Relay;

/// <summary>Why the server did not relay or serve something; counted per reason.</summary>
public enum DropReason
{
    /// <summary>An unreliable event beyond its peer's rate and burst.</summary>
    EventRate,

    /// <summary>An unreliable event over the size limit (a reliable one disconnects its sender).</summary>
    EventSize,

    /// <summary>An operation refused by a limit (size, entries, rate, property bytes, rooms, players).</summary>
    OperationRefused,

    /// <summary>A connect refused (server full, too many from one address, bad request).</summary>
    ConnectRefused,

    /// <summary>A peer disconnected for sending far beyond its budget.</summary>
    Flooding,

    /// <summary>A peer disconnected because it stopped acknowledging what it was sent.</summary>
    SlowPeer,

    /// <summary>An event raised by a watcher, who only watches.</summary>
    WatcherEvent,
}
