namespace Tornvale.Relay;

/// <summary>A connect attempt; answer it inside the callback that hands it over.</summary>
internal interface IConnectionRequest
{
    /// <summary>The payload the client sent with its connect.</summary>
    ReadOnlySpan<byte> Data { get; }

    /// <summary>"host:port" of the caller, for log lines.</summary>
    string RemoteAddress { get; }

    IRelayLink Accept();

    /// <summary>Refuses with a reason byte the client reads back; 0 sends no reason.</summary>
    void Reject(byte reason);
}
