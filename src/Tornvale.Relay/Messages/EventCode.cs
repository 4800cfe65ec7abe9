namespace Tornvale.Relay;

/// <summary>Codes of the server's own events. Codes below <see cref="FIRST_RESERVED"/> belong to the game.</summary>
public static class EventCode
{
    public const byte FIRST_RESERVED = 200;
    public const byte ACTOR_JOINED = 255;
    public const byte ACTOR_LEFT = 254;
    public const byte PROPERTIES_CHANGED = 253;
}
