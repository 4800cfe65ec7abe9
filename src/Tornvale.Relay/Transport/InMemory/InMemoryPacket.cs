namespace Tornvale.Relay;

/// <summary>Something in flight on an <see cref="InMemoryNetwork"/>, or one of its own timers.</summary>
internal sealed class InMemoryPacket
{
    public required InMemoryPacketKind Kind { get; init; }

    public required InMemoryTransport From { get; init; }

    /// <summary>The sending side's link; null for a refusal.</summary>
    public InMemoryLink? Source { get; init; }

    /// <summary>The receiving side's link; null for a connect, which goes to <see cref="ToPort"/>.</summary>
    public InMemoryLink? Target { get; init; }

    public int ToPort { get; init; }

    public byte[] Data { get; init; } = [];

    public byte Channel { get; init; }

    public LinkDelivery Delivery { get; init; }

    /// <summary>Per sending link, channel and delivery, from 0.</summary>
    public long Sequence { get; init; }

    /// <summary>The refusal's reason byte.</summary>
    public byte Code { get; init; }
}
