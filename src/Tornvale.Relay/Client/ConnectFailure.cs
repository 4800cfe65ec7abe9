namespace Tornvale.Relay;

/// <summary>Why the last link to a master server could not be made or was lost.</summary>
public enum ConnectFailure
{
    None,

    /// <summary>The address is not "host:port".</summary>
    BadAddress,

    /// <summary>The host name did not resolve to an address.</summary>
    NotResolved,

    /// <summary>Nothing answered the connect in time (no server there, or a firewall).</summary>
    NoAnswer,

    /// <summary>The server answered and refused the connect.</summary>
    Refused,

    /// <summary>The server refused the connect because it is full.</summary>
    ServerFull,

    /// <summary>The link stood and was lost (timeout or closed by the server).</summary>
    Lost,

    /// <summary>Anything else; <see cref="RelayClient.LastFailureDetail"/> has the system's words.</summary>
    Failed,
}
