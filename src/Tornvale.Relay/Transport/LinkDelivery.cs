namespace Tornvale.Relay;

internal enum LinkDelivery : byte
{
    /// <summary>Arrives, in send order per channel.</summary>
    ReliableOrdered,

    /// <summary>May be lost; one that arrives after a newer one on its channel is dropped.</summary>
    Unreliable,
}
