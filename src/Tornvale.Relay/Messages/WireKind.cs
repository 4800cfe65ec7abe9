namespace Tornvale.Relay;

/// <summary>The first byte of every relay message.</summary>
internal static class WireKind
{
    /// <summary>Client to server: [kind][op code][parameter table].</summary>
    public const byte OPERATION = 1;

    /// <summary>Client to server: [kind][event code][target count][targets...][payload].</summary>
    public const byte RAISE_EVENT = 2;

    /// <summary>Server to client: [kind][op code][return code][message][parameter table].</summary>
    public const byte RESPONSE = 3;

    /// <summary>Server to client: [kind][event code][sender int32][payload].</summary>
    public const byte EVENT = 4;

    /// <summary>
    /// Lobby to client: [kind][op code][room server "host:port"][parameter table]: connect there and send
    /// that operation with those parameters; its answer is the answer to the client's own operation.
    /// </summary>
    public const byte REDIRECT = 5;

    /// <summary>3: private rooms by code and watchers; an older relay would seat a watcher as a player.</summary>
    public const byte PROTOCOL_VERSION = 3;

    public const byte REJECT_SERVER_FULL = 1;
    public const byte REJECT_BAD_REQUEST = 2;
    public const byte REJECT_ADDRESS_LIMIT = 3;

    /// <summary>Reasons the server gives when it closes a link itself.</summary>
    public const byte DISCONNECT_FLOODING = 10;
    public const byte DISCONNECT_SLOW_PEER = 11;
    public const byte DISCONNECT_EVENT_TOO_LARGE = 12;

    /// <summary>The connect spoke another protocol version than the server.</summary>
    public const byte REJECT_PROTOCOL_VERSION = 3;

    /// <summary>LiteNetLib channels per delivery method; sequence channels map onto them one to one.</summary>
    public const int CHANNEL_COUNT = 8;

    /// <summary>Size of the event header the server puts before a relayed payload.</summary>
    public const int EVENT_HEADER_SIZE = 6;
}
