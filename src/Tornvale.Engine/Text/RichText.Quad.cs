/*
 * Parses a quad tag's attributes for TryTag, which leaves the tag as literal text when
 * TryParseQuad returns false. The loop cuts one name=value pair at a time off the front of the
 * span: ValueEnd finds where the value stops, then Unquote and TryParseFloat make it a number. No
 * instance state is touched, so a rejected tag changes no run or style.
 */
namespace Tornvale.Engine;

public sealed partial class RichText
{
    /// <summary>Reads "material=1 size=14 x=0.5 y=0 width=0.1 height=0.2 /" (any order, any subset).</summary>
    private static bool TryParseQuad(ReadOnlySpan<char> attributes, out RichTextQuad quad)
    {
        quad = new RichTextQuad(0, 0f, 0f, 0f, 1f, 1f);
        var rest = attributes.TrimEnd();
        // Left in place, the slash would join an unquoted last value: "0.2/" is no number.
        if (rest.Length > 0 && rest[^1] == '/') rest = rest[..^1];
        int material = 0;
        float size = 0f, x = 0f, y = 0f, width = 1f, height = 1f;
        while (true)
        {
            rest = rest.TrimStart();
            if (rest.Length == 0) break;
            int eq = rest.IndexOf('=');
            if (eq <= 0) return false;
            // The name isn't trimmed, so "x =1" matches no attribute and is rejected.
            var name = rest[..eq];
            rest = rest[(eq + 1)..];
            int end = ValueEnd(rest);
            if (end < 0) return false;
            var value = Unquote(rest[..end]);
            rest = rest[end..];
            if (!TryParseFloat(value, out float number)) return false;
            if (name.Equals("material", StringComparison.OrdinalIgnoreCase))
            {
                if (number != MathF.Floor(number) || number < 0f) return false;
                material = (int)number;
            }
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) size = number;
            else if (name.Equals("x", StringComparison.OrdinalIgnoreCase)) x = number;
            else if (name.Equals("y", StringComparison.OrdinalIgnoreCase)) y = number;
            else if (name.Equals("width", StringComparison.OrdinalIgnoreCase)) width = number;
            else if (name.Equals("height", StringComparison.OrdinalIgnoreCase)) height = number;
            else return false;
        }
        // Size 0 passes; TryTag then substitutes the current text size.
        if (size < 0f || width < 0f || height < 0f) return false;
        quad = new RichTextQuad(material, size, x, y, width, height);
        return true;
    }

    /// <summary>Length of one attribute value: up to the next space, or a whole quoted string.</summary>
    private static int ValueEnd(ReadOnlySpan<char> rest)
    {
        if (rest.Length == 0) return -1;
        if (rest[0] is '"' or '\'')
        {
            int q = rest[1..].IndexOf(rest[0]);
            // Counts both quotes: for "0.5" in quotes, q is 3 and the length 5.
            return q < 0 ? -1 : q + 2;
        }
        int space = rest.IndexOf(' ');
        return space < 0 ? rest.Length : space;
    }
}
