namespace Tornvale.Relay;

/// <summary>What a transport reports; every call runs inside <see cref="IRelayTransport.PollEvents"/>.</summary>
internal interface ITransportListener
{
    void OnConnectionRequest(IConnectionRequest request);

    /// <summary>A link this side opened with <see cref="IRelayTransport.Connect"/> is up.</summary>
    void OnConnected(IRelayLink link);

    void OnDisconnected(IRelayLink link, LinkClosed info);

    /// <summary><paramref name="data"/> is only valid during the call.</summary>
    void OnReceive(IRelayLink link, ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery);

    void OnError(string endPoint, string error);
}
