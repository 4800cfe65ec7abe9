using System.Globalization;

namespace Tornvale.Engine;

/// <summary>
/// Rich-text markup split into styled runs. Understands <c>&lt;color=…&gt;</c>, <c>&lt;size=N&gt;</c>,
/// <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> (nested, each closed by its own end tag) and the self-closing
/// <c>&lt;quad … /&gt;</c>. Anything else that looks like a tag, including a bad value or an end tag that
/// does not close the innermost open tag, stays as literal text. A tag left open runs to the end.
/// One instance is reused: parsing again allocates nothing once its buffers have grown.
/// </summary>
public sealed partial class RichText
{
    private readonly List<RichTextRun> m_Runs = [];
    private readonly List<Frame> m_Stack = [];
    private char[] m_Chars = new char[64];
    private int m_Length;

    private Color m_Color;
    private bool m_HasColor;
    private float m_Size;
    private bool m_Bold;
    private bool m_Italic;
    private int m_RunStart;

    public IReadOnlyList<RichTextRun> Runs => m_Runs;

    /// <summary>The text without markup; run positions index into it.</summary>
    public ReadOnlySpan<char> PlainChars => m_Chars.AsSpan(0, m_Length);

    public string PlainText => new(m_Chars, 0, m_Length);

    public ReadOnlySpan<char> GetText(in RichTextRun run) => m_Chars.AsSpan(run.Start, run.Length);

    /// <summary>Parses <paramref name="source"/>; runs without a size tag get <paramref name="baseSize"/>.</summary>
    public void Parse(ReadOnlySpan<char> source, float baseSize)
    {
        m_Runs.Clear();
        m_Stack.Clear();
        m_Length = 0;
        m_RunStart = 0;
        m_HasColor = false;
        m_Color = Color.White;
        m_Size = baseSize;
        m_Bold = false;
        m_Italic = false;
        EnsureCapacity(source.Length);

        int i = 0;
        while (i < source.Length)
        {
            if (source[i] == '<')
            {
                int consumed = TryTag(source, i);
                if (consumed > 0)
                {
                    i += consumed;
                    continue;
                }
            }
            m_Chars[m_Length++] = source[i++];
        }
        FlushRun();
    }

    /// <summary>Takes the whole text as one plain run, for elements with markup switched off.</summary>
    public void SetPlain(ReadOnlySpan<char> source, float baseSize)
    {
        m_Runs.Clear();
        m_Stack.Clear();
        EnsureCapacity(source.Length);
        source.CopyTo(m_Chars);
        m_Length = source.Length;
        if (m_Length > 0) m_Runs.Add(new RichTextRun { Kind = RichTextRunKind.Text, Start = 0, Length = m_Length, Size = baseSize, Color = Color.White });
    }

    /// <summary>The text with its markup removed; returns the same string when it has no tag.</summary>
    public static string StripTags(string text)
    {
        if (text.IndexOf('<', StringComparison.Ordinal) < 0) return text;
        var rich = new RichText();
        rich.Parse(text, 0f);
        return rich.m_Length == text.Length ? text : rich.PlainText;
    }

    private void EnsureCapacity(int length)
    {
        if (m_Chars.Length < length) m_Chars = new char[Math.Max(length, m_Chars.Length * 2)];
    }

    private void FlushRun()
    {
        if (m_Length == m_RunStart) return;
        m_Runs.Add(new RichTextRun
        {
            Kind = RichTextRunKind.Text,
            Start = m_RunStart,
            Length = m_Length - m_RunStart,
            HasColor = m_HasColor,
            Color = m_HasColor ? m_Color : Color.White,
            Size = m_Size,
            Bold = m_Bold,
            Italic = m_Italic,
        });
        m_RunStart = m_Length;
    }

    /// <summary>Applies the tag starting at <paramref name="at"/> and returns its length, or 0 when it is not a valid tag.</summary>
    private int TryTag(ReadOnlySpan<char> source, int at)
    {
        int close = source[(at + 1)..].IndexOf('>');
        if (close < 0) return 0;
        var inner = source.Slice(at + 1, close);
        int length = close + 2;
        if (inner.Length == 0) return 0;

        if (inner[0] == '/') return TryEndTag(inner[1..]) ? length : 0;

        if (inner.Equals("b", StringComparison.OrdinalIgnoreCase)) return Open(TagKind.Bold) ? length : 0;
        if (inner.Equals("i", StringComparison.OrdinalIgnoreCase)) return Open(TagKind.Italic) ? length : 0;

        if (StartsWithName(inner, "color") && inner.Length > 6 && inner[5] == '=')
        {
            if (!RichTextColors.TryParse(Unquote(inner[6..]), out var color)) return 0;
            FlushRun();
            m_Stack.Add(new Frame(TagKind.Color, m_HasColor, m_Color, m_Size, m_Bold, m_Italic));
            m_HasColor = true;
            m_Color = color;
            return length;
        }
        if (StartsWithName(inner, "size") && inner.Length > 5 && inner[4] == '=')
        {
            if (!TryParseFloat(Unquote(inner[5..]), out float size) || size <= 0f) return 0;
            FlushRun();
            m_Stack.Add(new Frame(TagKind.Size, m_HasColor, m_Color, m_Size, m_Bold, m_Italic));
            m_Size = size;
            return length;
        }
        if (StartsWithName(inner, "quad") && (inner.Length == 4 || inner[4] is ' ' or '/'))
        {
            if (!TryParseQuad(inner[4..], out var quad)) return 0;
            FlushRun();
            m_Runs.Add(new RichTextRun
            {
                Kind = RichTextRunKind.Quad,
                Start = m_Length,
                HasColor = m_HasColor,
                Color = m_HasColor ? m_Color : Color.White,
                Size = quad.Size > 0f ? quad.Size : m_Size,
                Quad = quad.Size > 0f ? quad : quad with { Size = m_Size },
            });
            return length;
        }
        return 0;
    }

    private bool Open(TagKind kind)
    {
        FlushRun();
        m_Stack.Add(new Frame(kind, m_HasColor, m_Color, m_Size, m_Bold, m_Italic));
        if (kind == TagKind.Bold) m_Bold = true;
        else m_Italic = true;
        return true;
    }

    private bool TryEndTag(ReadOnlySpan<char> name)
    {
        if (m_Stack.Count == 0) return false;
        var top = m_Stack[^1];
        TagKind kind;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else return false;
        if (top.Kind != kind) return false;
        FlushRun();
        m_Stack.RemoveAt(m_Stack.Count - 1);
        m_HasColor = top.HasColor;
        m_Color = top.Color;
        m_Size = top.Size;
        m_Bold = top.Bold;
        m_Italic = top.Italic;
        return true;
    }

    private static bool StartsWithName(ReadOnlySpan<char> inner, string name)
        => inner.Length >= name.Length && inner[..name.Length].Equals(name, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool TryParseFloat(ReadOnlySpan<char> v, out float value)
        => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private enum TagKind : byte
    {
        Color,
        Size,
        Bold,
        Italic,
    }

    private readonly record struct Frame(TagKind Kind, bool HasColor, Color Color, float Size, bool Bold, bool Italic);
}
