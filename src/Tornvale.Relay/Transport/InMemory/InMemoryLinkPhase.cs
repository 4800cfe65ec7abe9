namespace Tornvale.Relay;

internal enum InMemoryLinkPhase : byte
{
    /// <summary>A caller waiting for the answer to its connect.</summary>
    Connecting,

    Connected,

    Closed,
}
