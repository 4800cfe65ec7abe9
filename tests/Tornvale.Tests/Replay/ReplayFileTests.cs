/*
 * Checks the replay file format from both sides: a sample match written to bytes must read back
 * equal, and damaged bytes must be refused with a readable error. Break does one named kind of
 * damage to a good file, and Broken pairs each name with words the error must contain. Two of the
 * cases go through Rehash, which renews the checksum so that a wrong hash is not what gives the
 * damage away.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Net.Messages;
using Tornvale.Relay;
using Tornvale.Replay;
using Tornvale.Watching;

namespace Tornvale.Tests.Replay;

/// <summary>The replay file reads back what was written, and refuses anything else with a sentence, never a fault.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Mixes Join, Payload, Master and Leave records, a negative participant id and a null among
    /// the participants. Record times rise from 0 to 1500 and stay below the 2000 given in the
    /// info, which reads back as 2.0 seconds.
    /// </summary>
    private static MatchReplay Sample()
    {
        var snapshot = new MatchSnapshotMessage(2, BattlePhase.PREPARING, 0f, 60, 1,
            [new(1, "Ann", "ship_dart", 3, false, 0), new(-101, "Vexa", null, 0, true, 2)],
            [new(-101, 4, new Vector2(1f, 2f), 80)]);
        var records = new List<ReplayRecord>
        {
            ReplayRecord.Join(0, 2, "Bob", new PropertyTable { ["key"] = "ship_manta", ["rank"] = 1 }),
            new(ReplayRecordKind.Payload, 40, 1, new SpawnPlayerMessage(2, new Vector2(-1.5f, 3f), 5).ToTable()),
            new(ReplayRecordKind.Payload, 900, 2, new DamageMessage(5, 10, 2).ToTable()),
            new(ReplayRecordKind.Master, 1200, 2, new PropertyTable()),
            new(ReplayRecordKind.Leave, 1500, 1, new PropertyTable()),
        };
        return new MatchReplay(new ReplayInfo("1.2.3", new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), 2, 2000), snapshot, records);
    }

    [Fact]
    public void WhatIsWrittenReadsBackEntryByEntry()
    {
        var replay = Sample();
        Assert.True(ReplayFile.TryRead(ReplayFile.ToBytes(replay), out var read, out string error), error);
        Assert.Equal(replay.Info, read!.Info);
        Assert.Equal(2.0, read.DurationSeconds);
        Assert.Equal(replay.Snapshot.Participants, read.Snapshot.Participants);
        Assert.Equal(replay.Snapshot.Ships, read.Snapshot.Ships);
        Assert.Equal((replay.Snapshot.Mode, replay.Snapshot.MatchSeconds, replay.Snapshot.MasterActor), (read.Snapshot.Mode, read.Snapshot.MatchSeconds, read.Snapshot.MasterActor));
        // Tables are compared through their text, so this proves only what ToString shows; the
        // spawn message below is decoded as well to check real values.
        Assert.Equal(replay.Records.Select(r => (r.Kind, r.TimeMs, r.Actor, r.Table.ToString())), read.Records.Select(r => (r.Kind, r.TimeMs, r.Actor, r.Table.ToString())));
        Assert.True(SpawnPlayerMessage.TryRead(read.Records[1].Table, out var spawn));
        Assert.Equal(new SpawnPlayerMessage(2, new Vector2(-1.5f, 3f), 5), spawn);
        Assert.Equal("Bob", read.Records[0].Nickname);
    }

    /// <summary>
    /// Each name must have a case in Break, which throws ArgumentException for a name it does not
    /// know.
    /// </summary>
    public static TheoryData<string, string> Broken() => new()
    {
        { "empty", "incomplete" },
        { "half the magic", "incomplete" },
        { "another file", "not a Tornvale replay" },
        { "cut in the header", "incomplete" },
        { "cut in the body", "incomplete" },
        { "cut before the checksum", "incomplete" },
        { "one byte changed", "damaged" },
        { "checksum changed", "damaged" },
        { "bytes after the end", "damaged" },
        { "format 0", "damaged" },
        { "newer format", "newer version of Tornvale" },
        { "lying entry count", "damaged" },
        { "no snapshot first", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenOrNewerFileIsRefusedWithASentence(string how, string says)
    {
        var bytes = Break(ReplayFile.ToBytes(Sample()), how);
        Assert.False(ReplayFile.TryRead(bytes, out var replay, out string error));
        Assert.Null(replay);
        Assert.Contains(says, error, StringComparison.Ordinal);
        Assert.EndsWith(".", error, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryCutOfAFileIsRefusedWithoutAFault()
    {
        var bytes = ReplayFile.ToBytes(Sample());
        // Stops one byte short of the full length, because the uncut file is valid. Length 0 is
        // the empty file.
        for (int length = 0; length < bytes.Length; length++)
        {
            Assert.False(ReplayFile.TryRead(bytes.AsSpan(0, length), out _, out string error), "cut at " + length);
            Assert.NotEmpty(error);
        }
    }

    [Fact]
    public void AMissingFileSaysItCannotBeRead()
    {
        Assert.False(ReplayFile.TryLoad(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ReplayFile.EXTENSION), out _, out string error));
        Assert.Contains("cannot be read", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases rely on this layout: a two-byte little-endian format number at offset 4, the body
    /// from offset 12, and a 32-byte SHA-256 at the end. A change to the layout must be carried
    /// into these offsets and into Rehash.
    /// </summary>
    private static byte[] Break(byte[] good, string how)
    {
        var bytes = (byte[])good.Clone();
        switch (how)
        {
            case "empty": return [];
            case "half the magic": return bytes[..2];
            case "another file": return "{\"not\": \"a replay\"}"u8.ToArray();
            case "cut in the header": return bytes[..9];
            case "cut in the body": return bytes[..(bytes.Length / 2)];
            case "cut before the checksum": return bytes[..^32];
            // XOR flips one bit, so the byte differs whatever its value was.
            case "one byte changed": bytes[bytes.Length / 2] ^= 0x40; return bytes;
            case "checksum changed": bytes[^1] ^= 1; return bytes;
            case "bytes after the end": return [.. bytes, 0];
            case "format 0": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 0); return bytes;
            case "newer format": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), ReplayFile.VERSION + 1); return bytes;
            // The body is a four-byte header length, the header, a four-byte entry count and then
            // the entries. With a header of 50 bytes the count is at body offset 54 and the kind
            // of the first entry, changed in the next case, at 58.
            case "lying entry count": return Rehash(bytes, body => BinaryPrimitives.WriteUInt32LittleEndian(body[(4 + HeaderLength(body))..], 1_000_000));
            case "no snapshot first": return Rehash(bytes, body => body[4 + HeaderLength(body) + 4] = (byte)ReplayRecordKind.Payload);
            default: throw new ArgumentException(how);
        }
    }

    private static int HeaderLength(Span<byte> body) => (int)BinaryPrimitives.ReadUInt32LittleEndian(body);

    // Changes inside the body with a checksum that matches again, as a faulty writer would.
    private static byte[] Rehash(byte[] bytes, SpanAction change)
    {
        // Leaves out the 12 bytes before the body and the 32 of the checksum: in a 200-byte file
        // the change sees 156 bytes, from offset 12 to 167.
        change(bytes.AsSpan(12, bytes.Length - 12 - 32));
        // Must come after the change. The hash covers all that precedes it, including the 12 bytes
        // before the body.
        System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), bytes.AsSpan(bytes.Length - 32));
        return bytes;
    }

    private delegate void SpanAction(Span<byte> body);
}
