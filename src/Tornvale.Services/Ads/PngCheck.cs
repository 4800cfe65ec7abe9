/*
 * Checks a PNG in two stages without building the picture. Problem walks the chunks in order,
 * verifies each CRC with the table-driven Crc, takes the dimensions and pixel format from IHDR and
 * gathers the IDAT bodies. CheckRows then works out the length of every row, inflates the gathered
 * data and holds it against those lengths. The first fault found ends the check and is returned as
 * text for AdFolder to log.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tornvale.Services.Ads;

/// <summary>
/// Decides whether bytes are a PNG the game can show: the signature, every chunk's CRC, a sane IHDR within the
/// pixel cap, and image data that inflates to exactly the rows the header promises, each with a known filter.
/// The game decodes the picture itself; this keeps a truncated, corrupt or oversized file from reaching it.
/// </summary>
public static class PngCheck
{
    private static readonly byte[] s_Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Adam7: start column, start row, column step, row step of each pass.
    private static readonly (int X, int Y, int Dx, int Dy)[] s_Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>Null when the bytes are a usable PNG; otherwise why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> png, int maxPixels, out int width, out int height)
    {
        // Both stay 0 until IHDR passes the size test. They may be set although a later check
        // fails, so they mean something only when the result is null.
        width = height = 0;
        if (png.Length < s_Signature.Length || !png[..s_Signature.Length].SequenceEqual(s_Signature)) return "not a PNG (bad signature)";
        int at = s_Signature.Length;
        bool seenHeader = false, seenEnd = false;
        int bitDepth = 0, colourType = 0, interlace = 0;
        using var data = new MemoryStream();
        while (at < png.Length)
        {
            if (seenEnd) return "bytes after IEND";
            // A chunk takes at least 12 bytes: length, type and CRC at 4 each, around a body that
            // may be empty.
            if (png.Length - at < 12) return "truncated chunk";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            // The length is compared with what remains instead of being added to the position,
            // which could overflow. After this the casts to int and the slices stay in range.
            if (length > int.MaxValue || length > png.Length - at - 12) return "truncated chunk";
            // The CRC covers the type and the body but not the length field, so the two are sliced
            // together.
            var typeAndBody = png.Slice(at + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (Crc(typeAndBody) != crc) return "chunk CRC mismatch";
            string type = System.Text.Encoding.ASCII.GetString(typeAndBody[..4]);
            var body = typeAndBody[4..];
            at += 12 + (int)length;
            if (!seenHeader)
            {
                if (type != "IHDR" || body.Length != 13) return "the first chunk is not IHDR";
                seenHeader = true;
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w == 0 || h == 0) return "zero width or height";
                // Refused before any row is computed, so the cap also bounds the row list and
                // buffer in CheckRows.
                if (w > maxPixels || h > maxPixels) return $"{w}x{h} pixels is larger than {maxPixels}x{maxPixels}";
                width = (int)w;
                height = (int)h;
                bitDepth = body[8];
                colourType = body[9];
                interlace = body[12];
                if (body[10] != 0 || body[11] != 0 || interlace > 1) return "unknown compression, filter or interlace method";
                if (Channels(colourType, bitDepth) == 0) return $"bit depth {bitDepth} is not allowed with colour type {colourType}";
                continue;
            }
            // Other chunk types pass once their framing and CRC hold.
            switch (type)
            {
                case "IHDR": return "a second IHDR";
                // The IDAT bodies form one zlib stream that may be split at any byte, so they are
                // joined before inflating.
                case "IDAT": data.Write(body); break;
                case "IEND": seenEnd = true; break;
            }
        }
        if (!seenHeader) return "no IHDR";
        if (!seenEnd) return "no IEND";
        if (data.Length == 0) return "no image data";
        // For example, colour type 2 at depth 8 gives 3 * 8 = 24 bits, and colour type 3 at depth
        // 1 gives 1.
        int bitsPerPixel = Channels(colourType, bitDepth) * bitDepth;
        return CheckRows(data, width, height, bitsPerPixel, interlace == 1);
    }

    private static string? CheckRows(MemoryStream data, int width, int height, int bitsPerPixel, bool interlaced)
    {
        var rows = new List<long>();
        // A plain image is treated as a single pass that starts at 0,0 and steps by 1, so both
        // layouts share the arithmetic below.
        foreach (var (x, y, dx, dy) in interlaced ? s_Passes : [(0, 0, 1, 1)])
        {
            // Rounds up (width - x) / dx. At width 5, the pass with x 4 and dx 8 has (1 + 7) / 8 =
            // 1 column; at width 4 it has none and adds no rows.
            long columns = width > x ? (width - x + dx - 1) / dx : 0;
            long lines = height > y ? (height - y + dy - 1) / dy : 0;
            if (columns == 0) continue;
            // Rows are padded to whole bytes: 5 columns of 1 bit take (5 + 7) / 8 = 1 byte, 3
            // columns of 24 bits take 9.
            for (long i = 0; i < lines; i++) rows.Add((columns * bitsPerPixel + 7) / 8);
        }
        data.Position = 0;
        try
        {
            using var inflate = new ZLibStream(data, CompressionMode.Decompress);
            // One buffer fits the longest row plus its filter byte. It is overwritten for each
            // row, as only the filter byte is looked at.
            byte[] row = new byte[rows.Count == 0 ? 1 : rows.Max() + 1];
            foreach (long bytes in rows)
            {
                int need = (int)bytes + 1;
                // Throws EndOfStreamException when the data runs short, which becomes the message
                // below.
                inflate.ReadExactly(row, 0, need);
                if (row[0] > 4) return $"unknown row filter {row[0]}";
            }
            // More data than rows would be a different picture than the header names.
            if (inflate.Read(row, 0, 1) != 0) return "more image data than the header's rows";
        }
        catch (EndOfStreamException)
        {
            return "image data ends before the last row";
        }
        catch (InvalidDataException)
        {
            return "image data does not inflate";
        }
        return null;
    }

    private static readonly uint[] s_CrcTable = MakeCrcTable();

    /// <summary>
    /// The standard CRC-32: it starts from all ones, folds in one byte per step through the table,
    /// and inverts the result.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes) c = s_CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each entry is its index put through eight single-bit steps. Index 128 shifts down to
            // 1 in seven steps, and the eighth yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Samples per pixel for the pairs PNG permits; 0 marks a pair that is not allowed, which
    /// Problem rejects before using the value.
    /// </summary>
    private static int Channels(int colourType, int bitDepth) => (colourType, bitDepth) switch
    {
        (0, 1 or 2 or 4 or 8 or 16) => 1,
        (2, 8 or 16) => 3,
        (3, 1 or 2 or 4 or 8) => 1,
        (4, 8 or 16) => 2,
        (6, 8 or 16) => 4,
        _ => 0,
    };
}
