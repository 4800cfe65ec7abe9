namespace Tornvale.Relay;

internal enum InMemoryPacketKind : byte
{
    Data,
    ConnectRequest,
    Accepted,
    Rejected,

    /// <summary>The other side closed the link.</summary>
    Closed,

    /// <summary>Not on the wire: the moment a silent link would time out.</summary>
    TimeoutCheck,
}
