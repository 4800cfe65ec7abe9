namespace Tornvale.Relay;

/// <summary>
/// The message-level network under the relay client and server: links, channels, reliable and
/// unreliable sends, timeouts. The UDP transport and the in-memory network both sit behind it.
/// </summary>
internal interface IRelayTransport
{
    /// <summary>The time the owner reads for its own timers, so they follow the transport's clock.</summary>
    IRelayClock Clock { get; }

    bool IsRunning { get; }

    int LocalPort { get; }

    long BytesReceived { get; }

    long BytesSent { get; }

    /// <summary>True when <see cref="WaitForInput"/> can sleep until a message arrives.</summary>
    bool CanWaitForInput { get; }

    /// <summary>Something has arrived and not yet been taken in by <see cref="PollEvents"/>.</summary>
    bool HasPendingInput { get; }

    /// <summary>Binds the port (0 picks a free one). False when it cannot.</summary>
    bool Start(int port);

    /// <summary>Opens a link to "host:port" carrying <paramref name="payload"/>; null when the transport refuses at once.</summary>
    IRelayLink? Connect(string host, int port, ReadOnlySpan<byte> payload);

    /// <summary>Closes the link, telling the other side <paramref name="reason"/> (0: none); the closing is reported through <see cref="PollEvents"/>.</summary>
    void Disconnect(IRelayLink link, byte reason = 0);

    /// <summary>Closes every link, telling the other sides when <paramref name="notifyPeers"/>. Nothing is reported after.</summary>
    void Stop(bool notifyPeers);

    /// <summary>Takes in what has arrived and reports it to the listener on the calling thread.</summary>
    void PollEvents();

    /// <summary>
    /// Sends what is queued now, with acknowledgements and keep-alives. Where the transport has its own
    /// thread this only wakes it, and is safe from any thread; otherwise call it from the polling thread.
    /// </summary>
    void Flush();

    /// <summary>Sleeps up to <paramref name="microseconds"/> or until a message arrives.</summary>
    void WaitForInput(int microseconds);
}
