using System.Buffers.Binary;
using System.IO.Compression;

namespace Tornvale.Services.Tests.Support;

/// <summary>Small PNG files made on the spot: a plain RGBA picture, and ways to break one.</summary>
public static class TestPng
{
    /// <param name="rows">Rows of image data actually written (default: all of them).</param>
    /// <param name="filter">The filter byte of every row.</param>
    public static byte[] Make(int width, int height, int? rows = null, byte filter = 0, bool interlaced = false)
    {
        using var raw = new MemoryStream();
        var row = new byte[1 + width * 4];
        row[0] = filter;
        for (int y = 0; y < (rows ?? height); y++)
        {
            row.AsSpan(1).Fill((byte)y);
            raw.Write(row);
        }
        return MakeRaw(width, height, raw.ToArray(), interlaced);
    }

    /// <summary>A picture of noise, which deflate cannot shrink: its file is about 4 bytes a pixel.</summary>
    public static byte[] Noise(int width, int height)
    {
        var data = new byte[height * (1 + width * 4)];
        for (int at = 0; at < data.Length; at += 32)
        {
            var block = System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(at));
            block.AsSpan(0, Math.Min(32, data.Length - at)).CopyTo(data.AsSpan(at));
        }
        for (int y = 0; y < height; y++) data[y * (1 + width * 4)] = 0;
        return MakeRaw(width, height, data);
    }

    /// <summary>A PNG around image data as given (filter bytes included), before compression.</summary>
    public static byte[] MakeRaw(int width, int height, byte[] data, bool interlaced = false)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        ihdr[12] = (byte)(interlaced ? 1 : 0);
        using var packed = new MemoryStream();
        using (var deflate = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(data);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream into, string type, byte[] body)
    {
        var buffer = new byte[12 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(buffer, (uint)body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, buffer.AsSpan(4));
        body.CopyTo(buffer, 8);
        BinaryPrimitives.WriteUInt32BigEndian(buffer.AsSpan(8 + body.Length), Crc(buffer.AsSpan(4, 4 + body.Length)));
        into.Write(buffer);
    }

    // Written out bit by bit, independent of the checker's table.
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320 & (uint)-(int)(c & 1));
        }
        return ~c;
    }
}
