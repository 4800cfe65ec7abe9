/*
 * Feeds in-memory PNG files to PngCheck.Problem and checks which are accepted and which fault is
 * named. Cases pairs a file with a fragment of the expected message, or null where the file must
 * pass, and the theory runs them under a cap of 64 pixels. A separate fact reads the size that
 * comes back through the out parameters.
 */
using Tornvale.Services.Ads;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Ads;

public sealed class PngCheckTests
{
    public static TheoryData<string, byte[], string?> Cases()
    {
        var good = TestPng.Make(4, 3);
        // Cloned because good itself still serves the plain and cut-off cases.
        var flippedBody = (byte[])good.Clone();
        flippedBody[^20] ^= 0x40; // inside IDAT: its CRC no longer matches
        // The cap is inclusive: width 64 passes and 65 fails.
        return new()
        {
            { "plain", good, null },
            { "interlaced", Interlaced(9, 9), null },
            { "at the pixel cap", TestPng.Make(64, 1), null },
            { "wider than the cap", TestPng.Make(65, 1), "larger than" },
            { "not a PNG", "GIF89a...."u8.ToArray(), "signature" },
            { "cut off", good[..(good.Length - 20)], "truncated" },
            { "corrupt chunk", flippedBody, "CRC" },
            { "fewer rows than the header", TestPng.Make(4, 3, rows: 2), "ends before" },
            { "more rows than the header", TestPng.Make(4, 3, rows: 4), "more image data" },
            { "unknown row filter", TestPng.Make(4, 3, filter: 9), "filter" },
            { "zero height", TestPng.Make(4, 0), "zero" },
        };
    }

    [Theory, MemberData(nameof(Cases))]
    public void AcceptsOnlyWholePicturesWithinTheCap(string name, byte[] png, string? problem)
    {
        string? found = PngCheck.Problem(png, 64, out _, out _);
        if (problem == null) Assert.True(found == null, $"{name}: {found}");
        else Assert.Contains(problem, found ?? "(accepted)", StringComparison.Ordinal);
    }

    [Fact]
    public void ReportsTheHeadersSize()
    {
        Assert.Null(PngCheck.Problem(TestPng.Make(7, 5), 2048, out int width, out int height));
        Assert.Equal((7, 5), (width, height));
    }

    // Adam7 from its 8x8 pattern: each pass holds, row by row, the pixels the pattern gives it.
    private static byte[] Interlaced(int width, int height)
    {
        string[] pattern = ["16462646", "77777777", "56565656", "77777777", "36463646", "77777777", "56565656", "77777777"];
        using var data = new MemoryStream();
        for (char pass = '1'; pass <= '7'; pass++)
        {
            for (int y = 0; y < height; y++)
            {
                // A pass with no pixels in a row writes nothing for it, not even a filter byte.
                // For 9x9, pass 1 has two pixels in rows 0 and 8, so it writes 1 + 2 * 4 = 9 bytes
                // for each.
                int pixels = Enumerable.Range(0, width).Count(x => pattern[y % 8][x % 8] == pass);
                if (pixels > 0) data.Write(new byte[1 + pixels * 4]);
            }
        }
        return TestPng.MakeRaw(width, height, data.ToArray(), interlaced: true);
    }
}
