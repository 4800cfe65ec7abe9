namespace Tornvale.Relay;

/// <summary>Int keys of operation, response and server-event parameters.</summary>
public static class ParameterCode
{
    public const int ROOM_NAME = 1;
    public const int ACTOR_NR = 2;
    public const int ACTOR_LIST = 3;
    public const int ROOM_PROPERTIES = 4;
    public const int ACTOR_PROPERTIES = 5;
    public const int EXPECTED_PROPERTIES = 6;
    public const int EXPECTED_MAX_PLAYERS = 7;
    public const int MAX_PLAYERS = 8;
    public const int IS_OPEN = 9;
    public const int IS_VISIBLE = 10;
    public const int LOBBY_PROPERTIES = 11;
    public const int LOBBY = 12;
    public const int PLAYER_TTL = 13;
    public const int EMPTY_ROOM_TTL = 14;
    public const int CLEANUP_CACHE_ON_LEAVE = 15;
    public const int MASTER_CLIENT_ID = 16;
    public const int NICKNAME = 17;
    public const int TARGET_ACTOR_NR = 18;
    public const int PROPERTIES = 19;
    public const int DATA = 20;
    public const int ADDRESS = 21;

    /// <summary>A private room's code: answered on creation, given to join it.</summary>
    public const int ROOM_CODE = 22;

    /// <summary>True on a join: watch the room without taking part. True in a join's answer: this client is watching.</summary>
    public const int WATCHER = 23;

    /// <summary>True on a creation: a room matchmaking never offers, joined by its code only.</summary>
    public const int PRIVATE = 24;
}
