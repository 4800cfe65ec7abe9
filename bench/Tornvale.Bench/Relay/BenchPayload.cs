using System.Buffers.Binary;
using Tornvale.Relay;

namespace Tornvale.Bench.Relay;

/// <summary>
/// The load's event payloads: eight-entry tables like the game's control messages. The send
/// timestamp is inserted first so receivers read it at a fixed offset without decoding the table.
/// </summary>
internal static class BenchPayload
{
    public const int TIMESTAMP_OFFSET = 8;
    public const int SEQUENCE_OFFSET = 22;

    [ThreadStatic]
    private static Dictionary<short, byte[]>? s_Templates;

    /// <summary>
    /// The table encoded once per id, then copied with the timestamp and sequence put in place: a
    /// table built for every send (boxed values and all) made the generator collect garbage often
    /// enough to show in its latencies.
    /// </summary>
    public static void WriteControl(ValueWriter writer, long timestamp, int sequence, short id)
    {
        s_Templates ??= new();
        if (!s_Templates.TryGetValue(id, out var template))
        {
            var scratch = new ValueWriter();
            scratch.WriteValue(Table(0, 0, id));
            template = scratch.ToArray();
            s_Templates.Add(id, template);
        }
        Span<byte> bytes = stackalloc byte[template.Length];
        template.CopyTo(bytes);
        BinaryPrimitives.WriteInt64LittleEndian(bytes[TIMESTAMP_OFFSET..], timestamp);
        BinaryPrimitives.WriteInt32LittleEndian(bytes[SEQUENCE_OFFSET..], sequence);
        writer.WriteBytes(bytes);
    }

    private static PropertyTable Table(long timestamp, int sequence, short id) => new(8)
    {
        [7] = timestamp,
        [1] = sequence,
        [0] = (byte)2,
        [2] = id,
        [3] = (byte)120,
        [4] = (byte)30,
        [5] = (byte)200,
        [6] = true,
    };

    public static long ReadTimestamp(ReadOnlySpan<byte> payload) => BinaryPrimitives.ReadInt64LittleEndian(payload[TIMESTAMP_OFFSET..]);

    public static int ReadSequence(ReadOnlySpan<byte> payload) => BinaryPrimitives.ReadInt32LittleEndian(payload[SEQUENCE_OFFSET..]);

    /// <summary>Guards the fixed offsets and the template against a change of the encoding.</summary>
    public static void SelfCheck()
    {
        var writer = new ValueWriter();
        WriteControl(writer, 0x0102030405060708, 0x0A0B0C0D, 5);
        var bytes = writer.ToArray();
        var direct = new ValueWriter();
        direct.WriteValue(Table(0x0102030405060708, 0x0A0B0C0D, 5));
        var table = (PropertyTable)PropertyCodec.Deserialize(bytes)!;
        if (table.Count != 8 || ReadTimestamp(bytes) != (long)table[7]! || ReadSequence(bytes) != (int)table[1]! ||
            !bytes.AsSpan().SequenceEqual(direct.WrittenSpan))
            throw new InvalidOperationException("The benchmark payload offsets no longer match the encoding.");
    }
}
