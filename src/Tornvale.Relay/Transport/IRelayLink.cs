namespace Tornvale.Relay;

/// <summary>One connection as one side sees it.</summary>
internal interface IRelayLink
{
    /// <summary>Unique among the links of one transport while they are open.</summary>
    int Id { get; }

    /// <summary>The owner's record of this link.</summary>
    object? Tag { get; set; }

    bool IsConnected { get; }

    int RoundTripTime { get; }

    double MillisecondsSinceLastReceive { get; }

    /// <summary>Queues a message on a channel below <see cref="WireKind.CHANNEL_COUNT"/>; ignored once the link is down.</summary>
    void Send(ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery);
}
