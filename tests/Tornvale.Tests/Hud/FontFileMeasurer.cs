using Raylib_cs;
using Tornvale.Desktop;
using Tornvale.Engine;

namespace Tornvale.Tests.Hud;

/// <summary>
/// The glyph advances of the font the window draws with, read from the font file without a window, so a layout
/// check measures text as the player sees it. Without the font file: the headless metrics, a fifth wider.
/// </summary>
internal sealed unsafe class FontFileMeasurer : ITextMeasurer
{
    private const int BASE_SIZE = 64;

    private readonly Dictionary<int, float> m_Advance = [];

    private FontFileMeasurer(string? path)
    {
        Path = path;
        if (path == null) return;
        var bytes = File.ReadAllBytes(path);
        var (first, last) = FontSet.Range;
        int[] codepoints = [.. Enumerable.Range(first, last - first + 1), 0x2013, 0x2014, 0x2026, 0x2039];
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, BASE_SIZE, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return;
            for (int i = 0; i < codepoints.Length; i++) m_Advance[glyphs[i].Value] = glyphs[i].AdvanceX;
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    public static FontFileMeasurer Instance { get; } = new(FontSet.FindFontFile());

    public string? Path { get; }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        foreach (char c in text)
        {
            w += m_Advance.TryGetValue(c, out float a) ? a * fontSize / BASE_SIZE : HeadlessTextMeasurer.Advance(c) * fontSize * 1.2f;
        }
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
