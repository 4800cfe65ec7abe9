namespace Tornvale.Relay;

/// <summary>
/// A custom value whose type is not registered here. The server keeps room and actor
/// properties this way so it can hand them on byte for byte without knowing the game's types.
/// </summary>
public sealed class OpaqueCustomValue : IEquatable<OpaqueCustomValue>
{
    public OpaqueCustomValue(byte code, byte[] data)
    {
        Code = code;
        Data = data;
    }

    public byte Code { get; }

    public byte[] Data { get; }

    public bool Equals(OpaqueCustomValue? other) =>
        other != null && other.Code == Code && other.Data.AsSpan().SequenceEqual(Data);

    public override bool Equals(object? obj) => Equals(obj as OpaqueCustomValue);

    public override int GetHashCode() => HashCode.Combine(Code, Data.Length);

    public override string ToString() => $"custom 0x{Code:X2} ({Data.Length} bytes)";
}
