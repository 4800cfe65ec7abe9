namespace Tornvale.Relay;

/// <summary>Codes of the operations a client asks of the server; responses carry the same code.</summary>
public static class OperationCode
{
    public const byte AUTHENTICATE = 230;
    public const byte CREATE_ROOM = 227;
    public const byte JOIN_ROOM = 226;
    public const byte JOIN_RANDOM_ROOM = 225;
    public const byte LEAVE_ROOM = 254;
    public const byte SET_PROPERTIES = 252;
}
