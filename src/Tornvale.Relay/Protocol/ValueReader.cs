/*
 * Decodes type-coded, little-endian values from a span, moving one cursor forward as bytes are
 * taken. ReadValue reads a type code and hands it to ReadBody, which reads a scalar or calls the
 * table, array and custom readers; tables and object arrays come back to ReadValue for what they
 * hold. Reads pass through Need, so running short raises ProtocolException. The entry count lasts
 * as long as the reader, so values read one after another share one budget. This is a mutable
 * struct: pass it by ref, or a copy advances while the caller's position stays put.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tornvale.Relay;

/// <summary>
/// Reads the relay's value encoding from a span. Every length is checked against the bytes
/// that remain before anything is allocated, and nesting is capped, so hostile input costs
/// at most the size of the datagram.
/// </summary>
public ref struct ValueReader
{
    /// <summary>
    /// The writer's nesting bound, and the ceiling RelayLimits.Problem sets for MaxTableDepth. The
    /// reader itself stops at the MaxDepth of its limits.
    /// </summary>
    public const int MAX_DEPTH = 16;

    private readonly ReadOnlySpan<byte> m_Data;
    private readonly CustomTypeRegistry? m_CustomTypes;
    private readonly bool m_KeepUnknownCustom;
    private readonly DecodeLimits m_Limits;
    private int m_Position;
    private int m_Depth;
    /// <summary>
    /// Entries booked so far by tables, object arrays and table arrays; it only grows.
    /// </summary>
    private int m_Entries;

    /// <param name="keepUnknownCustom">Return unregistered custom values as <see cref="OpaqueCustomValue"/> instead of failing.</param>
    /// <param name="limits">Entries and depth this reader builds at most; <see cref="DecodeLimits.Default"/> when null.</param>
    public ValueReader(ReadOnlySpan<byte> data, CustomTypeRegistry? customTypes = null, bool keepUnknownCustom = false, DecodeLimits? limits = null)
    {
        m_Data = data;
        m_CustomTypes = customTypes;
        m_KeepUnknownCustom = keepUnknownCustom;
        m_Limits = limits ?? DecodeLimits.Default;
        m_Position = 0;
        m_Depth = 0;
        m_Entries = 0;
    }

    public readonly int Position => m_Position;

    public readonly int Remaining => m_Data.Length - m_Position;

    public readonly ReadOnlySpan<byte> RemainingSpan => m_Data[m_Position..];

    public byte ReadByte()
    {
        Need(1);
        return m_Data[m_Position++];
    }

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ProtocolException($"Bad boolean byte {b}."),
    };

    /// <summary>A length prefix; never larger than the bytes that remain.</summary>
    public int ReadLength()
    {
        // Seven bits a byte, lowest group first, with the high bit set while more follow: AC 02 is
        // 0x2C + (2 << 7) = 300. Take and Fits compare the result with the bytes left.
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // A fifth byte can push the value past int.MaxValue, which the cast would turn
                // negative. Leaving the loop ends in the same exception as a fifth byte that still
                // has its high bit set.
                if (value > int.MaxValue)
                    break;
                return (int)value;
            }
        }
        throw new ProtocolException("Bad length prefix.");
    }

    /// <summary>
    /// The prefix is the byte count plus one, so 0 is null, 1 is the empty string, and "hi" arrives
    /// as 3 followed by two bytes.
    /// </summary>
    public string? ReadString()
    {
        var length = ReadLength();
        if (length == 0)
            return null;
        var bytes = Take(length - 1);
        try
        {
            return s_Utf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new ProtocolException("A string is not valid UTF-8.", e);
        }
    }

    /// <summary>
    /// A slice of the input, not a copy, so it changes if the underlying buffer is reused.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    public object? ReadValue() => ReadBody(ReadByte());

    public PropertyTable ReadTable()
    {
        var code = ReadByte();
        if (code != ValueCode.TABLE)
            throw new ProtocolException($"Expected a table, found type code {code}.");
        return ReadTableBody();
    }

    /// <summary>
    /// Expects the type code to be consumed already. A string value with prefix 0 is refused
    /// because null has a type code of its own; a byte array's prefix is the plain length, without
    /// the plus one of strings.
    /// </summary>
    private object? ReadBody(byte code) => code switch
    {
        ValueCode.NULL => null,
        ValueCode.BYTE => ReadByte(),
        ValueCode.SHORT => ReadInt16(),
        ValueCode.INT => ReadInt32(),
        ValueCode.LONG => ReadInt64(),
        ValueCode.FLOAT => ReadSingle(),
        ValueCode.DOUBLE => ReadDouble(),
        ValueCode.BOOL => ReadBool(),
        ValueCode.STRING => ReadString() ?? throw new ProtocolException("A string value cannot be null."),
        ValueCode.BYTE_ARRAY => Take(ReadLength()).ToArray(),
        ValueCode.TABLE => ReadTableBody(),
        ValueCode.OBJECT_ARRAY => ReadObjectArray(),
        ValueCode.TYPED_ARRAY => ReadTypedArray(),
        ValueCode.CUSTOM => ReadCustom(ReadByte()),
        _ => throw new ProtocolException($"Unknown type code {code}."),
    };

    /// <summary>
    /// Starts after the TABLE code, so it serves both single tables and the elements of a table
    /// array, which carry no code each.
    /// </summary>
    private PropertyTable ReadTableBody()
    {
        Enter();
        // Two bytes an entry is a floor, one type code for the key and one for the value: with 10
        // bytes left, a count of 6 is refused before the table is allocated.
        var count = Count(ReadCount(2));
        var table = new PropertyTable(count);
        for (var i = 0; i < count; i++)
        {
            object key = ReadByte() switch
            {
                ValueCode.INT => ReadInt32(),
                ValueCode.STRING => ReadString() ?? throw new ProtocolException("A table key cannot be null."),
                var k => throw new ProtocolException($"Bad table key type {k}."),
            };
            if (table.ContainsKey(key))
                throw new ProtocolException($"Duplicate table key {key}.");
            table.Add(key, ReadValue());
        }
        // An exception skips this, leaving depth and position partway, so a reader that has thrown
        // is not fit for further reads.
        m_Depth--;
        return table;
    }

    private object?[] ReadObjectArray()
    {
        Enter();
        var items = new object?[Count(ReadCount(1))];
        for (var i = 0; i < items.Length; i++)
            items[i] = ReadValue();
        m_Depth--;
        return items;
    }

    private object ReadTypedArray()
    {
        Enter();
        var count = ReadLength();
        var elementCode = ReadByte();
        // The count comes before the element code, so its size check waits until the code is known
        // and runs in each arm before the array is allocated: 3 longs need 24 bytes. Strings need
        // at least their one prefix byte, and may be null here. Tables also book entries; scalars
        // are bounded by their bytes alone.
        object result = elementCode switch
        {
            ValueCode.SHORT => Fill(new short[Fits(count, 2)], (ref ValueReader r) => r.ReadInt16()),
            ValueCode.INT => Fill(new int[Fits(count, 4)], (ref ValueReader r) => r.ReadInt32()),
            ValueCode.LONG => Fill(new long[Fits(count, 8)], (ref ValueReader r) => r.ReadInt64()),
            ValueCode.FLOAT => Fill(new float[Fits(count, 4)], (ref ValueReader r) => r.ReadSingle()),
            ValueCode.DOUBLE => Fill(new double[Fits(count, 8)], (ref ValueReader r) => r.ReadDouble()),
            ValueCode.BOOL => Fill(new bool[Fits(count, 1)], (ref ValueReader r) => r.ReadBool()),
            ValueCode.STRING => Fill(new string?[Fits(count, 1)], (ref ValueReader r) => r.ReadString()),
            ValueCode.TABLE => Fill(new PropertyTable[Count(Fits(count, 1))], (ref ValueReader r) => r.ReadTableBody()),
            ValueCode.CUSTOM => ReadCustomArray(count),
            _ => throw new ProtocolException($"Unknown array element type code {elementCode}."),
        };
        m_Depth--;
        return result;
    }

    private object ReadCustomArray(int count)
    {
        var code = ReadByte();
        // Each item has at least a one-byte length prefix, so this bounds the count before either
        // array below is created.
        Fits(count, 1);
        if (m_CustomTypes != null && m_CustomTypes.TryGet(code, out var entry))
        {
            var array = Array.CreateInstance(entry.Type, count);
            for (var i = 0; i < count; i++)
                array.SetValue(Deserialize(entry, Take(ReadLength())), i);
            return array;
        }
        if (!m_KeepUnknownCustom)
            throw new ProtocolException($"Unknown custom type code 0x{code:X2}.");
        var items = new byte[count][];
        for (var i = 0; i < count; i++)
            items[i] = Take(ReadLength()).ToArray();
        return new OpaqueCustomArray(code, items);
    }

    private object ReadCustom(byte code)
    {
        // Taken before the lookup, so the cursor is past the value whether or not its code is
        // registered.
        var data = Take(ReadLength());
        if (m_CustomTypes != null && m_CustomTypes.TryGet(code, out var entry))
            return Deserialize(entry, data);
        if (m_KeepUnknownCustom)
            return new OpaqueCustomValue(code, data.ToArray());
        throw new ProtocolException($"Unknown custom type code 0x{code:X2}.");
    }

    /// <summary>
    /// Hands the deserializer its own copy of the bytes and wraps whatever else it throws, so
    /// callers have one exception type to catch for bad data.
    /// </summary>
    private static object Deserialize(CustomTypeEntry entry, ReadOnlySpan<byte> data)
    {
        try
        {
            return entry.Deserialize(data.ToArray());
        }
        catch (Exception e) when (e is not ProtocolException)
        {
            throw new ProtocolException($"Custom type 0x{entry.Code:X2} could not be decoded: {e.Message}", e);
        }
    }

    /// <summary>
    /// Takes the reader by ref so that element reads advance the real cursor; a lambda cannot
    /// capture a ref struct.
    /// </summary>
    private delegate T ElementReader<T>(ref ValueReader reader);

    private T[] Fill<T>(T[] array, ElementReader<T> read)
    {
        for (var i = 0; i < array.Length; i++)
            array[i] = read(ref this);
        return array;
    }

    private readonly int Fits(int count, int elementSize)
    {
        // Widened to long because 0x40000000 elements of 4 bytes would wrap to 0 in an int and
        // pass.
        if ((long)count * elementSize > Remaining)
            throw new ProtocolException($"Array of {count} elements exceeds the {Remaining} bytes left.");
        return count;
    }

    private int ReadCount(int minElementSize) => Fits(ReadLength(), minElementSize);

    /// <summary>
    /// Each caller lowers m_Depth again when its value is complete. With a MaxDepth of 1, a table
    /// of scalars passes and a table inside it fails.
    /// </summary>
    private void Enter()
    {
        if (++m_Depth > m_Limits.MaxDepth)
            throw new ProtocolException($"Values nest deeper than {m_Limits.MaxDepth} levels.") { OverLimit = true };
    }

    /// <summary>Books a table's or an array's entries before any is built.</summary>
    private int Count(int count)
    {
        // Nested entries add up: a table of 3 keys, one of them holding an object array of 4,
        // books 7.
        m_Entries += count;
        if (m_Entries > m_Limits.MaxEntries)
            throw new ProtocolException($"More than {m_Limits.MaxEntries} entries in one value.") { OverLimit = true };
        return count;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Checked before the cursor moves, so a failed take leaves the position where it was.
        Need(count);
        var span = m_Data.Slice(m_Position, count);
        m_Position += count;
        return span;
    }

    private readonly void Need(int count)
    {
        // Compares with what is left instead of adding to the position, so a huge count cannot
        // overflow.
        if (count < 0 || count > Remaining)
            throw new ProtocolException($"Truncated data: {count} bytes needed, {Remaining} left.");
    }

    /// <summary>
    /// Throws on invalid bytes where Encoding.UTF8 would put in replacement characters; ReadString
    /// relies on that to reject them.
    /// </summary>
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
