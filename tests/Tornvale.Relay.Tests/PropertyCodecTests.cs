/*
 * Exercises the property codec in both directions: values go through PropertyCodec.Serialize and
 * back, and hand-made or cut-down byte arrays go into the decoder to be refused. The theory tables
 * supply the cases, AssertSame compares a decoded value with its source level by level, and Keys
 * builds tables of a chosen size for the limit tests. Refused input must surface as
 * ProtocolException, while a caller's own mistake, such as an unsupported type, gives
 * ArgumentException. Custom types are kept in a registry that each test creates for itself.
 */
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

public sealed class PropertyCodecTests
{
    /// <summary>
    /// A record compares by value, so a decoded Point equals the one that was encoded although it
    /// is a different object.
    /// </summary>
    private sealed record Point(int X, int Y);

    /// <summary>
    /// The rows mix widths and element types on purpose: a codec that widened a short to an int, or
    /// returned object[] for int[], would still keep the numbers but fail the type check in
    /// AssertSame.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, (byte)200, (short)-300, -70000, long.MinValue, 1.5f, -2.25, true, false, "", "héllo",
        new byte[] { 1, 2, 3 }, Array.Empty<byte>(), new short[] { 1, -1 }, new[] { 1, 2, int.MaxValue }, new[] { 5L },
        new[] { 0.5f, -1f }, new[] { 2.5 }, new[] { true, false }, new[] { "a", null, "c" },
        new object?[] { (byte)1, "two", 3, null, new object[] { 4f } },
        new PropertyTable { [0] = (byte)1, ["gtype"] = "DUEL", [-7] = new PropertyTable { ["deep"] = 1L } },
        new[] { new PropertyTable { [1] = 1 }, new PropertyTable() },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryValueKeepsItsExactType(object? value)
    {
        var decoded = PropertyCodec.Deserialize(PropertyCodec.Serialize(value));
        AssertSame(value, decoded);
    }

    [Fact]
    public void CustomTypesBelongToTheirRegistry()
    {
        var mine = new CustomTypeRegistry();
        // The encoder stores each coordinate in one byte, so the points used here must stay within
        // 0 to 255.
        Assert.True(mine.Register(0x50, typeof(Point), o => [(byte)((Point)o).X, (byte)((Point)o).Y], d => new Point(d[0], d[1])));
        // A code that is already taken is refused even for another type, and the first
        // registration stays in force; decoding the points below depends on that.
        Assert.False(mine.Register(0x50, typeof(string), o => [], d => ""));
        var table = new PropertyTable { [1] = new Point(3, 4), [2] = new[] { new Point(5, 6), new Point(7, 8) } };

        var bytes = PropertyCodec.Serialize(table, mine);
        var decoded = (PropertyTable)PropertyCodec.Deserialize(bytes, mine)!;
        Assert.Equal(new Point(3, 4), decoded[1]);
        // An array of a registered type must come back as Point[], not as object[] holding points.
        Assert.Equal([new Point(5, 6), new Point(7, 8)], Assert.IsType<Point[]>(decoded[2]));

        // The same bytes fail with a fresh registry, so registrations do not leak between
        // instances. An unknown code in the input is a protocol error, an unregistered type handed
        // to Serialize an argument error.
        Assert.Throws<ProtocolException>(() => PropertyCodec.Deserialize(bytes, new CustomTypeRegistry()));
        Assert.Throws<ArgumentException>(() => PropertyCodec.Serialize(new Point(1, 1), new CustomTypeRegistry()));

        // With keepUnknownCustom the reader needs no registry: it holds the custom values unread,
        // and writing them again must reproduce the input byte for byte, entry order included.
        var opaque = new ValueReader(bytes, null, keepUnknownCustom: true).ReadValue();
        Assert.Equal(bytes, PropertyCodec.Serialize(opaque));
    }

    [Fact]
    public void EveryTruncationOfAValidEncodingIsRejected()
    {
        var bytes = PropertyCodec.Serialize(new PropertyTable
        {
            [0] = (byte)1, ["name"] = "ship", [2] = new[] { 1.5f, 2f }, [3] = new object[] { 7L, new byte[] { 9 } },
        });
        // Starts at 0, so empty input counts as a truncation, and stops one byte short of the
        // whole. Assert.Throws accepts the exact type alone, so an IndexOutOfRangeException
        // escaping from the reader would fail the test.
        for (var length = 0; length < bytes.Length; length++)
            Assert.Throws<ProtocolException>(() => PropertyCodec.Deserialize(bytes.AsSpan(0, length)));
    }

    /// <summary>
    /// Each row pairs a label for the failure message with a complete input. In the UTF-8 row, 0xC3
    /// opens a two-byte sequence that 0x28 cannot continue; the duplicate key row repeats one
    /// six-byte entry; the nesting row asks for 200 levels with just 401 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BadBytes => new()
    {
        { "unknown type code", [99] },
        { "bool that is not 0 or 1", [8, 2] },
        { "string length past the end", [9, 0xFF, 0xFF, 0xFF, 0x7F] },
        { "huge int array", [11, 0xFF, 0xFF, 0xFF, 0x7F, 4, 1, 2, 3, 4] },
        { "huge table", [13, 0xFF, 0xFF, 0xFF, 0x7F] },
        { "overlong length prefix", [10, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "table key of a bad type", [13, 1, 6, 0, 0, 0, 0, 1] },
        { "duplicate key", [13, 2, 4, 1, 0, 0, 0, 1, 4, 1, 0, 0, 0, 1] },
        { "unknown array element type", [11, 1, 99, 0] },
        { "unregistered custom type", [14, 0x57, 1, 0] },
        { "invalid UTF-8", [9, 3, 0xC3, 0x28] },
        { "trailing bytes", [2, 1, 0] },
        { "nesting bomb", [.. Enumerable.Repeat((byte)12, 200).SelectMany(b => new byte[] { b, 1 }), 1] },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void BadBytesRaiseAProtocolException(string what, byte[] bytes)
    {
        var e = Assert.Throws<ProtocolException>(() => PropertyCodec.Deserialize(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    /// <summary>
    /// The entry bound covers the whole decode, not one container: 3000 and 1500 entries each pass
    /// alone, but together exceed the 4096 that is still accepted. The last row nests three tables
    /// under a depth bound of 2.
    /// </summary>
    public static TheoryData<string, object, int, bool> Limited => new()
    {
        { "entries of one table", Keys(4097), DecodeLimits.DEFAULT_MAX_ENTRIES, true },
        { "entries at the bound", Keys(4096), DecodeLimits.DEFAULT_MAX_ENTRIES, false },
        { "entries spread over nested tables", new PropertyTable { [1] = Keys(3000), [2] = Keys(1500) }, DecodeLimits.DEFAULT_MAX_ENTRIES, true },
        { "items of object arrays", new object?[] { new object?[3000], new object?[1500] }, DecodeLimits.DEFAULT_MAX_ENTRIES, true },
        { "nesting", new PropertyTable { [1] = new PropertyTable { [2] = new PropertyTable { [3] = 1 } } }, 2, true },
    };

    [Theory]
    [MemberData(nameof(Limited))]
    public void EveryDecodeIsBoundedInEntriesAndDepth(string what, object value, int bound, bool refused)
    {
        var bytes = PropertyCodec.Serialize(value);
        // The bound column has two meanings: DEFAULT_MAX_ENTRIES selects the default limits, and
        // another number becomes the depth limit while the entry limit keeps its default.
        var limits = bound == DecodeLimits.DEFAULT_MAX_ENTRIES ? DecodeLimits.Default : new DecodeLimits(DecodeLimits.DEFAULT_MAX_ENTRIES, bound);
        // Each call builds a new reader, so decoding starts at the first byte with nothing counted
        // yet.
        var decode = () =>
        {
            var reader = new ValueReader(bytes, limits: limits);
            return reader.ReadValue();
        };
        if (!refused)
        {
            Assert.NotNull(decode());
            return;
        }
        var e = Assert.Throws<ProtocolException>(() => decode());
        Assert.True(e.OverLimit, what);
    }

    [Fact]
    public void IntKeysThatShareABucketStillFindTheirValues()
    {
        // Multiples of the table's prime size all land in one bucket under the keys' own hash.
        var table = new PropertyTable(1000);
        for (var i = 0; i < 1000; i++)
            table[i * 1103] = i;
        // The products are distinct and reach 999 * 1103 = 1,101,897, well inside int, so a lower
        // count would mean that colliding keys had overwritten each other.
        Assert.Equal(1000, table.Count);
        Assert.Equal(999, table[999 * 1103]);
        // 1104 is no multiple of 1103 and was never stored.
        Assert.False(table.ContainsKey(1103 + 1));
        Assert.True(table.Remove(0) && !table.ContainsKey(0));
    }

    /// <summary>
    /// Fills keys 0 to count - 1 with one-byte values, so the entry count is the quantity under
    /// test.
    /// </summary>
    private static PropertyTable Keys(int count)
    {
        var table = new PropertyTable(count);
        for (var i = 0; i < count; i++)
            table[i] = (byte)1;
        return table;
    }

    [Fact]
    public void AFailingCustomDecoderBecomesAProtocolException()
    {
        var registry = new CustomTypeRegistry();
        // The decoder's own exception type must not reach the caller, since the bytes that provoke
        // it come from the wire.
        registry.Register(1, typeof(Point), o => [1], d => throw new IndexOutOfRangeException());
        var bytes = PropertyCodec.Serialize(new Point(0, 0), registry);
        Assert.Throws<ProtocolException>(() => PropertyCodec.Deserialize(bytes, registry));
    }

    [Fact]
    public void TablesRejectKeysThatAreNeitherIntNorString()
    {
        var table = new PropertyTable();
        // The cast hands over the key as a boxed byte, not widened to int, so its run-time type is
        // what gets it refused.
        Assert.Throws<ArgumentException>(() => table[(object)(byte)1] = 1);
        Assert.Throws<ArgumentException>(() => PropertyCodec.Serialize(new[] { 1u }));
    }

    /// <summary>
    /// Recurses through tables and arrays and compares the run-time type at each level before the
    /// contents.
    /// </summary>
    private static void AssertSame(object? expected, object? actual)
    {
        if (expected == null)
        {
            Assert.Null(actual);
            return;
        }
        Assert.NotNull(actual);
        Assert.Equal(expected.GetType(), actual.GetType());
        switch (expected)
        {
            case PropertyTable table:
                var other = (PropertyTable)actual;
                Assert.Equal(table.Count, other.Count);
                foreach (var pair in table)
                {
                    // TryGetValue tells a missing key from one stored with null. Together with the
                    // equal counts, finding each expected key proves that both tables hold the
                    // same keys.
                    Assert.True(other.TryGetValue(pair.Key, out var value));
                    AssertSame(pair.Value, value);
                }
                break;
            case Array array:
                var otherArray = (Array)actual;
                Assert.Equal(array.Length, otherArray.Length);
                for (var i = 0; i < array.Length; i++)
                    AssertSame(array.GetValue(i), otherArray.GetValue(i));
                break;
            default:
                Assert.Equal(expected, actual);
                break;
        }
    }
}
