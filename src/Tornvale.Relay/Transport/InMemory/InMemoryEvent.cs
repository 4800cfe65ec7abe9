namespace Tornvale.Relay;

/// <summary>One entry of an endpoint's inbox, reported at its next poll.</summary>
internal readonly record struct InMemoryEvent(
    InMemoryEventKind Kind,
    InMemoryLink? Link,
    InMemoryPacket? Packet = null,
    LinkClosed Closed = default,
    InMemoryConnectionRequest? Request = null);
