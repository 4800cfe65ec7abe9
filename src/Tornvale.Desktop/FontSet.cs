using System.Numerics;
using Raylib_cs;
using Tornvale.Engine;

namespace Tornvale.Desktop;

/// <summary>The UI font: a system TrueType font when one is installed, else raylib's built-in one.</summary>
internal sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    private const int BASE_SIZE = 64;
    private const int FIRST = 32;
    private const int LAST = 0x17F; // Latin-1 and Latin Extended-A

    // Punctuation the game draws itself: dashes, quotes, the ellipsis and the "‹" that stands in for "<" in names.
    private static readonly int[] s_Extra = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2039, 0x203A];
    private static readonly string[] s_Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
    ];

    private readonly float[] m_Advance = new float[LAST + 1];
    private readonly int[] m_Index = new int[LAST + 1];
    private readonly bool m_Owned;

    public FontSet(LogStream log)
    {
        string? path = FindFontFile();
        if (path != null)
        {
            int[] codepoints = [.. Enumerable.Range(FIRST, LAST - FIRST + 1), .. s_Extra];
            Font = Raylib.LoadFontEx(path, BASE_SIZE, codepoints, codepoints.Length);
            m_Owned = Font.GlyphCount > 0;
        }
        if (!m_Owned)
        {
            log.Warning("No TrueType font found; using the built-in font");
            Font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
            ShareWithShapes();
        }
        for (int c = FIRST; c <= LAST; c++)
        {
            m_Advance[c] = GlyphAdvance(c);
            m_Index[c] = Raylib.GetGlyphIndex(Font, c);
        }
    }

    public Font Font { get; }

    /// <summary>The TrueType file the UI draws with, or null for raylib's built-in font.</summary>
    internal static string? FindFontFile() => s_Candidates.FirstOrDefault(File.Exists);

    /// <summary>First and last code point of the loaded range, beside the extra punctuation.</summary>
    internal static (int First, int Last) Range => (FIRST, LAST);

    /// <summary>
    /// Shapes sample the white block raylib leaves in the atlas's bottom-right corner, so text and
    /// shapes share a texture and the UI goes out in a few draw calls instead of one per switch.
    /// </summary>
    private void ShareWithShapes()
    {
        var tex = Font.Texture;
        var image = Raylib.LoadImageFromTexture(tex);
        var corner = Raylib.GetImageColor(image, tex.Width - 2, tex.Height - 2);
        Raylib.UnloadImage(image);
        if (corner.R != 255 || corner.G != 255 || corner.B != 255 || corner.A != 255) return;
        Raylib.SetShapesTexture(tex, new Rectangle(tex.Width - 2, tex.Height - 2, 1, 1));
        WhiteUv = new Vector2((tex.Width - 1.5f) / tex.Width, (tex.Height - 1.5f) / tex.Height);
    }

    /// <summary>Where the atlas is plain white, for shapes drawn with the text; null when it has no such block.</summary>
    public Vector2? WhiteUv { get; private set; }

    /// <summary>The quad of a glyph as raylib draws it (destination in pixels, source in atlas pixels); false for a blank.</summary>
    public unsafe bool GlyphQuad(char c, Vector2 position, float fontSize, out Rectangle dest, out Rectangle source)
    {
        dest = source = default;
        if (c == ' ') return false;
        int cp = c;
        int index = cp >= FIRST && cp <= LAST ? m_Index[cp] : Raylib.GetGlyphIndex(Font, cp);
        var font = Font;
        float scale = fontSize / font.BaseSize;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float pad = font.GlyphPadding;
        dest = new Rectangle(position.X + glyph.OffsetX * scale - pad * scale, position.Y + glyph.OffsetY * scale - pad * scale,
            (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale);
        source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        return true;
    }

    private float Scale(float fontSize) => fontSize / Font.BaseSize;

    public float Advance(char c, float fontSize)
    {
        int cp = c;
        float a = cp >= FIRST && cp <= LAST ? m_Advance[cp] : GlyphAdvance(cp);
        return a * Scale(fontSize);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0f;
        foreach (char c in text) w += Advance(c, fontSize);
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void DrawChar(char c, Vector2 position, float fontSize, Raylib_cs.Color color)
    {
        if (c == ' ') return;
        Raylib.DrawTextCodepoint(Font, c, position, fontSize, color);
    }

    private float GlyphAdvance(int codepoint)
    {
        int index = Raylib.GetGlyphIndex(Font, codepoint);
        var glyph = Font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width;
    }

    public void Dispose()
    {
        if (!m_Owned) return;
        Raylib.SetShapesTexture(default, default); // back to raylib's own white pixel
        Raylib.UnloadFont(Font);
    }
}
