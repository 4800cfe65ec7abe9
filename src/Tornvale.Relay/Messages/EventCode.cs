namespace Tornvale.Relay;

/// <summary>Codes of the server's own events. Codes below <see cref="FIRST_RESERVED"/> belong to the game.</summary>
public static class EventCode
{
    public const byte FIRST_RESERVED = 200;
    public const byte ACTOR_JOINED = 255;
    public const byte ACTOR_LEFT = 254;
    public const byte PROPERTIES_CHANGED = 253;

    /// <summary>To the room's master only: a watcher arrived (actor number and nickname); nobody else hears of it.</summary>
    public const byte WATCHER_JOINED = 252;

    /// <summary>To the room's master only: a watcher left.</summary>
    public const byte WATCHER_LEFT = 251;
}
