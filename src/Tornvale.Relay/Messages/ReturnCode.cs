namespace Tornvale.Relay;

/// <summary>Return codes of operation responses; 0 is success.</summary>
public static class ReturnCode
{
    public const short OK = 0;
    public const short INTERNAL_SERVER_ERROR = -1;
    public const short OPERATION_INVALID = -2;
    public const short NOT_ALLOWED = -3;
    public const short INVALID_AUTHENTICATION = 32767;
    public const short ROOM_ALREADY_EXISTS = 32766;
    public const short ROOM_FULL = 32765;
    public const short ROOM_CLOSED = 32764;
    public const short ROOM_LIMIT_REACHED = 32762;
    public const short NO_MATCH_FOUND = 32760;
    public const short ROOM_DOES_NOT_EXIST = 32758;

    /// <summary>An operation, a table in it, or the properties it would leave behind are over the server's size limits.</summary>
    public const short TOO_LARGE = 32750;

    /// <summary>More operations than the server's rate and burst allow; the operation was not carried out.</summary>
    public const short RATE_LIMITED = 32749;

    /// <summary>The server is draining for a restart: running rooms go on, no new ones open.</summary>
    public const short SERVER_DRAINING = 32748;

    /// <summary>No room has the code given: it is mistyped, or its room has ended.</summary>
    public const short CODE_NOT_FOUND = 32747;

    public static string Describe(short code) => code switch
    {
        OK => "Ok",
        INTERNAL_SERVER_ERROR => "Internal server error",
        OPERATION_INVALID => "Operation invalid",
        NOT_ALLOWED => "Not allowed",
        INVALID_AUTHENTICATION => "Invalid authentication",
        ROOM_ALREADY_EXISTS => "Room already exists",
        ROOM_FULL => "Room full",
        ROOM_CLOSED => "Room closed",
        ROOM_LIMIT_REACHED => "Room limit reached",
        NO_MATCH_FOUND => "No match found",
        ROOM_DOES_NOT_EXIST => "Room does not exist",
        TOO_LARGE => "Too large",
        RATE_LIMITED => "Rate limited",
        SERVER_DRAINING => "Server draining",
        CODE_NOT_FOUND => "Code not found",
        _ => "Unknown",
    };
}
