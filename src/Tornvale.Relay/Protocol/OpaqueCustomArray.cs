namespace Tornvale.Relay;

/// <summary>An array of a custom type that is not registered here, kept byte for byte (see <see cref="OpaqueCustomValue"/>).</summary>
public sealed class OpaqueCustomArray
{
    public OpaqueCustomArray(byte code, byte[][] items)
    {
        Code = code;
        Items = items;
    }

    public byte Code { get; }

    public byte[][] Items { get; }

    public override string ToString() => $"custom 0x{Code:X2}[{Items.Length}]";
}
