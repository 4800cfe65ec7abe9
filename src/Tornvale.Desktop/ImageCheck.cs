/*
 * Judges whether an image file shows a varied picture and turns the verdict into an exit code: 0
 * for a pass, 1 when the file is missing, unreadable or flat. Run loads the picture and applies
 * the limits to what Measure finds on a coarse grid of pixels.
 */
using Raylib_cs;

namespace Tornvale.Desktop;

/// <summary>Tells whether a picture shows something: CI's check of the smoke screenshot.</summary>
internal static class ImageCheck
{
    public static int Run(string path)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"check-image: {path} does not exist");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0 || image.Height == 0)
            {
                Console.Error.WriteLine($"check-image: {path} is not a picture");
                return 1;
            }
            var (distinct, spread) = Measure(image);
            Console.WriteLine($"check-image: {image.Width}x{image.Height}, {distinct} sampled colours, brightness spread {spread}");
            // Both limits must be met: 7 colours with a spread of 200 fail, and so do 500 colours
            // with a spread of 39.
            if (distinct < 8 || spread < 40)
            {
                Console.Error.WriteLine("check-image: the picture is blank");
                return 1;
            }
            return 0;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static (int Distinct, int Spread) Measure(Image image)
    {
        var colours = new HashSet<int>();
        // The extremes start reversed so the first sample replaces both. Sums run from 0 to 765;
        // black beside white gives (765 - 0) / 3 = 255.
        int min = 255 * 3, max = 0;
        for (int y = 0; y < image.Height; y += 4)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add(c.R << 16 | c.G << 8 | c.B);
                int b = c.R + c.G + c.B;
                min = Math.Min(min, b);
                max = Math.Max(max, b);
            }
        }
        return (colours.Count, (max - min) / 3);
    }
}
