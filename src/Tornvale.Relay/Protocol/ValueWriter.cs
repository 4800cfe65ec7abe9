/*
 * Encodes values into one growing byte array, in the form ValueReader decodes. WriteValue picks a
 * type code from the runtime type and calls the table, array and custom writers, which recurse for
 * nested values; the primitive writers put down bare bytes without a code. Writes reserve room
 * through Ensure before they copy and advance m_Length. Reset starts a new message in the same
 * array, so spans handed out earlier are overwritten. A value refused midway throws and leaves its
 * first bytes in the buffer, so call Reset before writing the next message.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tornvale.Relay;

/// <summary>Writes values in the relay's encoding into a growable buffer that can be reused.</summary>
public sealed class ValueWriter
{
    private byte[] m_Buffer;
    /// <summary>
    /// Bytes of the buffer in use; what lies beyond is left over from earlier messages or growth.
    /// </summary>
    private int m_Length;
    private int m_Depth;

    public ValueWriter(CustomTypeRegistry? customTypes = null, int capacity = 256)
    {
        CustomTypes = customTypes;
        // Capacities below 16, zero and negative ones included, give 16 bytes.
        m_Buffer = new byte[Math.Max(16, capacity)];
    }

    public CustomTypeRegistry? CustomTypes { get; set; }

    public int Length => m_Length;

    /// <summary>
    /// A view, not a copy: a later write may move the data to a larger array, and a Reset lets it
    /// be overwritten. Use ToArray to keep the bytes.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => m_Buffer.AsSpan(0, m_Length);

    /// <summary>
    /// The whole array, of which only the first Length bytes are the message. Fetch it again after
    /// writing, since growth replaces it.
    /// </summary>
    internal byte[] Buffer => m_Buffer;

    public void Reset()
    {
        m_Length = 0;
        // An exception inside a nested value skips the decrements of the levels around it, so the
        // depth has to be cleared along with the length.
        m_Depth = 0;
    }

    public byte[] ToArray() => m_Buffer.AsSpan(0, m_Length).ToArray();

    public void WriteByte(byte value)
    {
        Ensure(1);
        m_Buffer[m_Length++] = value;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(m_Buffer.AsSpan(m_Length));
        m_Length += bytes.Length;
    }

    public void WriteInt16(short value)
    {
        Ensure(2);
        BinaryPrimitives.WriteInt16LittleEndian(m_Buffer.AsSpan(m_Length), value);
        m_Length += 2;
    }

    public void WriteInt32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(m_Buffer.AsSpan(m_Length), value);
        m_Length += 4;
    }

    public void WriteInt64(long value)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(m_Buffer.AsSpan(m_Length), value);
        m_Length += 8;
    }

    public void WriteSingle(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(m_Buffer.AsSpan(m_Length), value);
        m_Length += 4;
    }

    public void WriteDouble(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(m_Buffer.AsSpan(m_Length), value);
        m_Length += 8;
    }

    /// <summary>Unsigned LEB128, at most five bytes.</summary>
    public void WriteLength(int value)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        var v = (uint)value;
        while (v >= 0x80)
        {
            // The cast keeps the low seven bits plus the flag that more follow: 300 is written as
            // AC, then 02.
            WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        WriteByte((byte)v);
    }

    /// <summary>A nullable string: length plus one (0 means null), then UTF-8.</summary>
    public void WriteString(string? value)
    {
        if (value == null)
        {
            WriteLength(0);
            return;
        }
        // The prefix counts bytes, not characters: "é" takes two bytes, so its prefix is 3. Room
        // is reserved before the span is taken, because Ensure may replace the array.
        var count = Encoding.UTF8.GetByteCount(value);
        WriteLength(count + 1);
        Ensure(count);
        Encoding.UTF8.GetBytes(value, m_Buffer.AsSpan(m_Length));
        m_Length += count;
    }

    /// <summary>Writes any supported value with its type code.</summary>
    public void WriteValue(object? value)
    {
        switch (value)
        {
            case null: WriteByte(ValueCode.NULL); break;
            case byte b: WriteByte(ValueCode.BYTE); WriteByte(b); break;
            case short s: WriteByte(ValueCode.SHORT); WriteInt16(s); break;
            case int i: WriteByte(ValueCode.INT); WriteInt32(i); break;
            case long l: WriteByte(ValueCode.LONG); WriteInt64(l); break;
            case float f: WriteByte(ValueCode.FLOAT); WriteSingle(f); break;
            case double d: WriteByte(ValueCode.DOUBLE); WriteDouble(d); break;
            case bool o: WriteByte(ValueCode.BOOL); WriteByte(o ? (byte)1 : (byte)0); break;
            case string str: WriteByte(ValueCode.STRING); WriteString(str); break;
            // The exact type test is needed because the runtime lets an sbyte[] match byte[].
            case byte[] bytes when bytes.GetType() == typeof(byte[]): WriteByte(ValueCode.BYTE_ARRAY); WriteLength(bytes.Length); WriteBytes(bytes); break;
            case PropertyTable table: WriteByte(ValueCode.TABLE); WriteTableBody(table); break;
            // Array covariance lets a string[] match object[]; the exact test sends it on to
            // WriteTypedArray, which writes the element code once instead of per item. Both tests
            // must stay above the general Array case.
            case object[] items when items.GetType() == typeof(object[]): WriteObjectArray(items); break;
            case Array array: WriteTypedArray(array); break;
            case OpaqueCustomArray opaqueArray: WriteOpaqueArray(opaqueArray); break;
            // Opaque values go out under the code they came with, without a registry lookup.
            case OpaqueCustomValue opaque: WriteByte(ValueCode.CUSTOM); WriteByte(opaque.Code); WriteCustomBody(opaque.Data); break;
            default: WriteCustom(value); break;
        }
    }

    public void WriteTable(PropertyTable table)
    {
        WriteByte(ValueCode.TABLE);
        WriteTableBody(table);
    }

    /// <summary>
    /// Leaves the TABLE code to the caller, since a table array writes it once for all its
    /// elements.
    /// </summary>
    private void WriteTableBody(PropertyTable table)
    {
        Enter();
        WriteLength(table.Count);
        foreach (var pair in table)
        {
            if (pair.Key is int intKey)
            {
                WriteByte(ValueCode.INT);
                WriteInt32(intKey);
            }
            else
            {
                // Keys are ints or strings; another type would fail at the cast below.
                WriteByte(ValueCode.STRING);
                WriteString((string)pair.Key);
            }
            WriteValue(pair.Value);
        }
        m_Depth--;
    }

    private void WriteObjectArray(object[] items)
    {
        Enter();
        WriteByte(ValueCode.OBJECT_ARRAY);
        WriteLength(items.Length);
        foreach (var item in items)
            WriteValue(item);
        m_Depth--;
    }

    private void WriteTypedArray(Array array)
    {
        var elementType = array.GetType().GetElementType()!;
        // Checked before Enter and the first byte, so a refused int[,] adds nothing to the buffer
        // or the depth.
        if (array.Rank != 1)
            throw new ArgumentException("Only one-dimensional arrays can be sent.");
        Enter();
        // The layout is the array code, count, element code, then bare elements: a short[] of 1
        // and 2 becomes 11, 2, 3, 1, 0, 2, 0.
        WriteByte(ValueCode.TYPED_ARRAY);
        WriteLength(array.Length);
        // Switch on the exact element type: the runtime lets a uint[] pass for an int[].
        switch (Type.GetTypeCode(elementType))
        {
            case TypeCode.Int16: WriteByte(ValueCode.SHORT); foreach (var v in (short[])array) WriteInt16(v); break;
            case TypeCode.Int32: WriteByte(ValueCode.INT); foreach (var v in (int[])array) WriteInt32(v); break;
            case TypeCode.Int64: WriteByte(ValueCode.LONG); foreach (var v in (long[])array) WriteInt64(v); break;
            case TypeCode.Single: WriteByte(ValueCode.FLOAT); foreach (var v in (float[])array) WriteSingle(v); break;
            case TypeCode.Double: WriteByte(ValueCode.DOUBLE); foreach (var v in (double[])array) WriteDouble(v); break;
            case TypeCode.Boolean: WriteByte(ValueCode.BOOL); foreach (var v in (bool[])array) WriteByte(v ? (byte)1 : (byte)0); break;
            case TypeCode.String: WriteByte(ValueCode.STRING); foreach (var v in (string[])array) WriteString(v); break;
            // A null table has no form here, as elements carry no type code. Each table enters a
            // level of its own, so an array of flat tables is two levels deep.
            case TypeCode.Object when elementType == typeof(PropertyTable):
                WriteByte(ValueCode.TABLE);
                foreach (var v in (PropertyTable[])array)
                    WriteTableBody(v ?? throw new ArgumentException("A table array cannot hold null."));
                break;
            default:
                // Looked up by the array's element type, not by each item's runtime type, so one
                // code and one serializer cover all items.
                var entry = FindCustom(elementType);
                WriteByte(ValueCode.CUSTOM);
                WriteByte(entry.Code);
                foreach (var v in array)
                    WriteCustomBody(entry.Serialize(v ?? throw new ArgumentException("A custom-type array cannot hold null.")));
                break;
        }
        m_Depth--;
    }

    /// <summary>
    /// Writes the same layout as an array of a registered custom type, so the receiving side needs
    /// no separate case for it.
    /// </summary>
    private void WriteOpaqueArray(OpaqueCustomArray array)
    {
        WriteByte(ValueCode.TYPED_ARRAY);
        WriteLength(array.Items.Length);
        WriteByte(ValueCode.CUSTOM);
        WriteByte(array.Code);
        foreach (var item in array.Items)
            WriteCustomBody(item);
    }

    private void WriteCustom(object value)
    {
        // Reached by whatever WriteValue has no case for; a type that is not registered ends in an
        // ArgumentException.
        var entry = FindCustom(value.GetType());
        WriteByte(ValueCode.CUSTOM);
        WriteByte(entry.Code);
        WriteCustomBody(entry.Serialize(value));
    }

    private void WriteCustomBody(byte[] data)
    {
        // The length lets a reader that does not know the type code still take the body whole and
        // keep it as opaque bytes.
        WriteLength(data.Length);
        WriteBytes(data);
    }

    private CustomTypeEntry FindCustom(Type type)
    {
        if (CustomTypes != null && CustomTypes.TryGet(type, out var entry))
            return entry;
        throw new ArgumentException($"Values of type {type.Name} cannot be sent: register it as a custom type.");
    }

    private void Enter()
    {
        if (++m_Depth > ValueReader.MAX_DEPTH)
        {
            // The exception unwinds past the outer levels' decrements, so the count is cleared
            // here; otherwise the next value would start too deep.
            m_Depth = 0;
            throw new ArgumentException($"Values nest deeper than {ValueReader.MAX_DEPTH} levels.");
        }
    }

    private void Ensure(int extra)
    {
        if (m_Length + extra <= m_Buffer.Length)
            return;
        // Doubling keeps the number of copies low over many small writes; the second term covers
        // one large write. With 200 of 256 bytes used, 400 more gives 600 rather than 512.
        var size = Math.Max(m_Buffer.Length * 2, m_Length + extra);
        Array.Resize(ref m_Buffer, size);
    }
}
