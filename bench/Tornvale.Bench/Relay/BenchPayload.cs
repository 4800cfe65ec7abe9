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

    public static void WriteControl(ValueWriter writer, long timestamp, int sequence, short id)
    {
        var table = new PropertyTable(8)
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
        writer.WriteValue(table);
    }

    public static long ReadTimestamp(ReadOnlySpan<byte> payload) => BinaryPrimitives.ReadInt64LittleEndian(payload[TIMESTAMP_OFFSET..]);

    public static int ReadSequence(ReadOnlySpan<byte> payload) => BinaryPrimitives.ReadInt32LittleEndian(payload[SEQUENCE_OFFSET..]);

    /// <summary>Guards the fixed offsets against a change of the encoding.</summary>
    public static void SelfCheck()
    {
        var writer = new ValueWriter();
        WriteControl(writer, 0x0102030405060708, 0x0A0B0C0D, 5);
        var bytes = writer.ToArray();
        var table = (PropertyTable)PropertyCodec.Deserialize(bytes)!;
        if (table.Count != 8 || ReadTimestamp(bytes) != (long)table[7]! || ReadSequence(bytes) != (int)table[1]!)
            throw new InvalidOperationException("The benchmark payload offsets no longer match the encoding.");
    }
}
