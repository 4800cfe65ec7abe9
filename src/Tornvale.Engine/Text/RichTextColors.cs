/*
 * Resolves the value of a colour tag for the rich-text parser, sending values that start with '#'
 * to the hexadecimal parser and looking up the rest in a fixed name table.
 */
namespace Tornvale.Engine;

/// <summary>The colour names a colour tag accepts besides hexadecimal.</summary>
internal static class RichTextColors
{
    /// <summary>
    /// Scanned from the top, so the first match wins; "green" is the half-bright 0x80 shade, while
    /// full 0xFF green is "lime".
    /// </summary>
    private static readonly (string Name, Color Color)[] s_Named =
    [
        ("aqua", Color.FromBytes(0x00, 0xFF, 0xFF)),
        ("black", Color.FromBytes(0x00, 0x00, 0x00)),
        ("blue", Color.FromBytes(0x00, 0x00, 0xFF)),
        ("brown", Color.FromBytes(0xA5, 0x2A, 0x2A)),
        ("cyan", Color.FromBytes(0x00, 0xFF, 0xFF)),
        ("darkblue", Color.FromBytes(0x00, 0x00, 0xA0)),
        ("fuchsia", Color.FromBytes(0xFF, 0x00, 0xFF)),
        ("green", Color.FromBytes(0x00, 0x80, 0x00)),
        ("grey", Color.FromBytes(0x80, 0x80, 0x80)),
        ("gray", Color.FromBytes(0x80, 0x80, 0x80)),
        ("lightblue", Color.FromBytes(0xAD, 0xD8, 0xE6)),
        ("lime", Color.FromBytes(0x00, 0xFF, 0x00)),
        ("magenta", Color.FromBytes(0xFF, 0x00, 0xFF)),
        ("maroon", Color.FromBytes(0x80, 0x00, 0x00)),
        ("navy", Color.FromBytes(0x00, 0x00, 0x80)),
        ("olive", Color.FromBytes(0x80, 0x80, 0x00)),
        ("orange", Color.FromBytes(0xFF, 0xA5, 0x00)),
        ("purple", Color.FromBytes(0x80, 0x00, 0x80)),
        ("red", Color.FromBytes(0xFF, 0x00, 0x00)),
        ("silver", Color.FromBytes(0xC0, 0xC0, 0xC0)),
        ("teal", Color.FromBytes(0x00, 0x80, 0x80)),
        ("white", Color.FromBytes(0xFF, 0xFF, 0xFF)),
        ("yellow", Color.FromBytes(0xFF, 0xFF, 0x00)),
    ];

    /// <summary>
    /// RichText trims and unquotes the value first, but spaces inside the quotes remain, so " red "
    /// in quotes matches no name.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> value, out Color color)
    {
        // The length test keeps an empty value from being indexed; a bad hexadecimal value fails
        // here without trying the names.
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value, out color);
        foreach (var (name, c) in s_Named)
        {
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                color = c;
                return true;
            }
        }
        // Reached by empty or unknown names; on false, TryTag returns 0 and the tag stays as
        // literal text.
        color = Color.Clear;
        return false;
    }
}
