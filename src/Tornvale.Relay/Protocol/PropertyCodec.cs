namespace Tornvale.Relay;

/// <summary>One-call encoding and decoding of a single value.</summary>
public static class PropertyCodec
{
    public static byte[] Serialize(object? value, CustomTypeRegistry? customTypes = null)
    {
        var writer = new ValueWriter(customTypes);
        writer.WriteValue(value);
        return writer.ToArray();
    }

    /// <summary>Decodes exactly one value; trailing bytes are an error.</summary>
    public static object? Deserialize(ReadOnlySpan<byte> data, CustomTypeRegistry? customTypes = null)
    {
        var reader = new ValueReader(data, customTypes);
        var value = reader.ReadValue();
        if (reader.Remaining != 0)
            throw new ProtocolException($"{reader.Remaining} bytes left after the value.");
        return value;
    }
}
