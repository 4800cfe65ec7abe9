namespace Tornvale.Relay;

/// <summary>An event a room could not relay in its turn's share, ready to go out as it stands; without a sender it is the server's, to everyone.</summary>
internal readonly record struct QueuedEvent(ServerSession? Sender, byte[] Message, int[]? Targets, byte Channel, LinkDelivery Delivery);
