namespace Tornvale.Relay;

/// <summary>Type codes of the value encoding. Every value on the wire starts with one.</summary>
internal static class ValueCode
{
    public const byte NULL = 1;
    public const byte BYTE = 2;
    public const byte SHORT = 3;
    public const byte INT = 4;
    public const byte LONG = 5;
    public const byte FLOAT = 6;
    public const byte DOUBLE = 7;
    public const byte BOOL = 8;
    public const byte STRING = 9;
    public const byte BYTE_ARRAY = 10;
    public const byte TYPED_ARRAY = 11;
    public const byte OBJECT_ARRAY = 12;
    public const byte TABLE = 13;
    public const byte CUSTOM = 14;
}
