/*
 * Turns a MatchReplay into one self-checking run of bytes and back. ToBytes builds the body first,
 * since the header needs its length, and adds the hash last; Save puts the result on disk. TryLoad
 * reads a file and hands it to TryRead, which checks the outer frame, from start mark to checksum,
 * before ReadBody parses the content. ReadBody and its helpers move one shared offset forward and
 * throw ProtocolException on bad data, which TryRead turns into its error text. Writer and reader
 * must change together, because both spell out the field order and sizes.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Tornvale.Relay;
using Tornvale.Watching;

namespace Tornvale.Replay;

/// <summary>
/// The replay file: "TVRP", the format version, the body's length, the body, and a SHA-256 of all before it.
/// The body is the header table and the entries, each entry with its kind, time, actor and table in the
/// relay's own encoding. Loading checks all of it and answers a plain sentence for anything wrong.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Raising this makes a program with a lower VERSION turn the new files away with a request to
    /// update.
    /// </summary>
    public const ushort VERSION = 1;
    public const string EXTENSION = ".tvreplay";
    public const int MAX_FILE_BYTES = 256 * 1024 * 1024;

    /// <summary>
    /// 4 bytes of mark, 2 of version at offset 4, 2 left at zero, and 4 of body length at offset 8.
    /// </summary>
    private const int HEADER_BYTES = 12;
    private const int HASH_BYTES = 32;
    /// <summary>
    /// The least an entry can take: 1 byte of kind, 4 of time, 4 of actor and 4 for its table's
    /// length.
    /// </summary>
    private const int ENTRY_BYTES = 13;
    /// <summary>
    /// These keys are stored in the header table of each file, so renumbering them makes saved
    /// replays unreadable or misread.
    /// </summary>
    private const int VERSION_KEY = 1;
    private const int RECORDED_KEY = 2;
    private const int RECORDER_KEY = 3;
    private const int DURATION_KEY = 4;
    private static ReadOnlySpan<byte> Magic => "TVRP"u8;

    /// <summary>
    /// One registry serves both directions, so tables are encoded and decoded with the same set of
    /// types.
    /// </summary>
    private static readonly CustomTypeRegistry s_Types = CreateTypes();

    public static byte[] ToBytes(MatchReplay replay)
    {
        using var body = new MemoryStream();
        var info = new PropertyTable
        {
            [VERSION_KEY] = replay.Info.AppVersion,
            [RECORDED_KEY] = replay.Info.RecordedUtc.Ticks,
            [RECORDER_KEY] = replay.Info.RecorderActor,
            [DURATION_KEY] = replay.Info.DurationMs,
        };
        WriteBlock(body, Encode(info));
        // The snapshot is stored as entry 0, so 10 records are counted as 11.
        WriteUInt32(body, (uint)(replay.Records.Count + 1));
        WriteEntry(body, new ReplayRecord(ReplayRecordKind.Snapshot, 0, 0, replay.Snapshot.ToTable()));
        foreach (var record in replay.Records) WriteEntry(body, record);

        var file = new byte[HEADER_BYTES + body.Length + HASH_BYTES];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), VERSION);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)body.Length);
        // GetBuffer returns the stream's whole backing array, which can be longer than what was
        // written, hence the cut to Length.
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(file.AsSpan(HEADER_BYTES));
        int hashAt = file.Length - HASH_BYTES;
        // Comes last because the hash covers header and body, which must be in place by now.
        SHA256.HashData(file.AsSpan(0, hashAt), file.AsSpan(hashAt));
        return file;
    }

    /// <summary>Writes the file whole or not at all: a temporary file is renamed into place.</summary>
    public static void Save(string path, MatchReplay replay)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // The temporary file sits beside the target, so the move is a rename within one folder. If
        // writing throws, the file at path is untouched and the exception reaches the caller.
        string temp = path + ".part";
        File.WriteAllBytes(temp, ToBytes(replay));
        File.Move(temp, path, overwrite: true);
    }

    public static bool TryLoad(string path, out MatchReplay? replay, out string error)
    {
        replay = null;
        byte[] data;
        try
        {
            // A missing file throws here and ends in the catch below, like a failed read. The size
            // is checked before the bytes are loaded into memory.
            var size = new FileInfo(path).Length;
            if (size > MAX_FILE_BYTES)
            {
                error = "The file is too large to be a replay.";
                return false;
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "The file cannot be read: " + ex.Message;
            return false;
        }
        return TryRead(data, out replay, out error);
    }

    /// <summary>
    /// The order of the checks decides which message the user sees. Version comes before length and
    /// checksum, so a newer format with another layout is called newer, not damaged; length comes
    /// before checksum, so a cut-off file is called incomplete.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out MatchReplay? replay, out string error)
    {
        replay = null;
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
        {
            // A short file that agrees with the mark so far, such as "TV" or no bytes at all,
            // counts as cut off; "PK" is simply another kind of file.
            error = data.Length < Magic.Length && Magic.StartsWith(data) ? Truncated : "The file is not a Tornvale replay.";
            return false;
        }
        if (data.Length < HEADER_BYTES)
        {
            error = Truncated;
            return false;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version > VERSION)
        {
            error = $"The replay was recorded by a newer version of Tornvale (replay format {version}; this version plays format {VERSION}). Update the game to watch it.";
            return false;
        }
        if (version == 0)
        {
            error = Damaged("it names no format");
            return false;
        }
        // Held as a long, since the largest uint plus the 44 bytes of header and hash would not
        // fit in 32 bits.
        long bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        long expected = HEADER_BYTES + bodyLength + HASH_BYTES;
        if (expected > data.Length)
        {
            error = Truncated;
            return false;
        }
        if (expected < data.Length)
        {
            error = Damaged("there are bytes after its end");
            return false;
        }
        int hashAt = data.Length - HASH_BYTES;
        Span<byte> hash = stackalloc byte[HASH_BYTES];
        SHA256.HashData(data[..hashAt], hash);
        if (!hash.SequenceEqual(data[hashAt..]))
        {
            error = Damaged("its checksum does not match");
            return false;
        }
        try
        {
            // The catch below takes ProtocolException alone, so ReadBody has to report bad content
            // with that type.
            replay = ReadBody(data[HEADER_BYTES..hashAt]);
            error = "";
            return true;
        }
        catch (ProtocolException ex)
        {
            error = Damaged(ex.Message);
            return false;
        }
    }

    private static string Truncated => "The replay is incomplete: the file ends too early (it may not have been saved completely).";

    private static string Damaged(string why) => "The replay is damaged: " + why + ".";

    private static MatchReplay ReadBody(ReadOnlySpan<byte> body)
    {
        int at = 0;
        var info = DecodeTable(ReadBlock(body, ref at), "header");
        // Values come back as plain objects, so each is tested for the type ToBytes stored. The
        // tick range is checked because the DateTime constructor would otherwise throw something
        // TryRead does not catch.
        if (info[VERSION_KEY] is not string appVersion || info[RECORDED_KEY] is not long ticks || info[RECORDER_KEY] is not int recorder
            || info[DURATION_KEY] is not int duration || duration < 0
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new ProtocolException("its header is incomplete");
        uint count = ReadUInt32(body, ref at);
        // Every entry takes at least its fixed part: a count beyond that is a lie, not a reason to allocate.
        if (count == 0 || count > (body.Length - at) / ENTRY_BYTES) throw new ProtocolException("its entry count does not fit the file");
        // The check above keeps count between 1 and the number of smallest entries that fit (100
        // bytes left allow 7), so neither the cast nor the subtraction can go out of range.
        var records = new List<ReplayRecord>((int)count - 1);
        MatchSnapshotMessage snapshot = default;
        int lastTime = 0;
        for (int i = 0; i < count; i++)
        {
            if (body.Length - at < ENTRY_BYTES) throw new ProtocolException($"entry {i} is cut short");
            var kind = (ReplayRecordKind)body[at++];
            int time = ReadInt32(body, ref at);
            int actor = ReadInt32(body, ref at);
            var table = DecodeTable(ReadBlock(body, ref at), $"entry {i}");
            // Equal times are allowed, earlier ones are not. With lastTime starting at 0, a
            // negative time on the first entry is refused too.
            if (!Enum.IsDefined(kind) || time < lastTime) throw new ProtocolException($"entry {i} is out of order or of no known kind");
            lastTime = time;
            if (i == 0)
            {
                // Entry 0 goes into the replay's Snapshot, not its Records; its time and actor are
                // read but not kept.
                if (kind != ReplayRecordKind.Snapshot || !MatchSnapshotMessage.TryRead(table, out snapshot))
                    throw new ProtocolException("it does not start with the match as it stood");
                continue;
            }
            if (kind == ReplayRecordKind.Snapshot) throw new ProtocolException($"entry {i} is a second start");
            records.Add(new ReplayRecord(kind, time, actor, table));
        }
        if (at != body.Length) throw new ProtocolException("there are bytes after its last entry");
        return new MatchReplay(new ReplayInfo(appVersion, new DateTime(ticks, DateTimeKind.Utc), recorder, duration), snapshot, records);
    }

    /// <summary>
    /// Writes the fields in the order ReadBody takes them: kind, time, actor, then the table with
    /// its length in front.
    /// </summary>
    private static void WriteEntry(MemoryStream body, ReplayRecord record)
    {
        body.WriteByte((byte)record.Kind);
        Span<byte> fixedPart = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(fixedPart, record.TimeMs);
        BinaryPrimitives.WriteInt32LittleEndian(fixedPart[4..], record.Actor);
        body.Write(fixedPart);
        WriteBlock(body, Encode(record.Table));
    }

    /// <summary>A payload as it stands now, in the relay's encoding; later changes to the table do not reach the recording.</summary>
    public static byte[] Encode(PropertyTable table) => PropertyCodec.Serialize(table, s_Types);

    public static PropertyTable Decode(ReadOnlySpan<byte> data) => DecodeTable(data, "entry");

    /// <summary>
    /// Wraps what the codec throws in a ProtocolException, with the second argument (such as "entry
    /// 3") naming the spot; a ProtocolException passes through unchanged. Data that decodes to null
    /// or to another type is refused as well.
    /// </summary>
    private static PropertyTable DecodeTable(ReadOnlySpan<byte> data, string what)
    {
        object? value;
        try
        {
            value = PropertyCodec.Deserialize(data, s_Types);
        }
        catch (Exception ex) when (ex is not ProtocolException)
        {
            throw new ProtocolException($"{what} does not read: {ex.Message}");
        }
        return value as PropertyTable ?? throw new ProtocolException($"{what} is not a table");
    }

    private static void WriteBlock(MemoryStream body, byte[] block)
    {
        WriteUInt32(body, (uint)block.Length);
        body.Write(block);
    }

    /// <summary>
    /// Takes a length and that many bytes, leaving the offset just past them. The result is a view
    /// into the body, not a copy.
    /// </summary>
    private static ReadOnlySpan<byte> ReadBlock(ReadOnlySpan<byte> body, ref int at)
    {
        uint length = ReadUInt32(body, ref at);
        // Compared before the cast to int: a length above int.MaxValue exceeds any possible
        // remainder and stops here.
        if (length > body.Length - at) throw new ProtocolException("a block runs past the end");
        var block = body.Slice(at, (int)length);
        at += (int)length;
        return block;
    }

    private static void WriteUInt32(MemoryStream body, uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        body.Write(bytes);
    }

    private static uint ReadUInt32(ReadOnlySpan<byte> body, ref int at)
    {
        if (body.Length - at < 4) throw new ProtocolException("a length runs past the end");
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(body[at..]);
        at += 4;
        return value;
    }

    /// <summary>
    /// The bits are kept as they are, so an actor of -1, read as 4294967295, comes back as -1.
    /// </summary>
    private static int ReadInt32(ReadOnlySpan<byte> body, ref int at) => unchecked((int)ReadUInt32(body, ref at));

    private static CustomTypeRegistry CreateTypes()
    {
        var registry = new CustomTypeRegistry();
        Net.CustomTypes.Register(registry);
        return registry;
    }
}
