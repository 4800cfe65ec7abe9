namespace Tornvale.Engine;

/// <summary>
/// A UI text. With <see cref="RichText"/> on, the markup of <see cref="Value"/> is parsed into styled runs,
/// which the renderer draws in order; <see cref="PreferredWidth"/> is measured from those runs through the
/// scene's <see cref="ITextMeasurer"/>.
/// </summary>
public sealed class Text : UiElement
{
    private readonly RichText m_Parsed = new();
    private string m_Value = string.Empty;
    private float m_FontSize = 24f;
    private bool m_RichText = true;
    private bool m_Dirty = true;

    public string Value
    {
        get => m_Value;
        set
        {
            value ??= string.Empty;
            if (ReferenceEquals(value, m_Value) || value == m_Value) return;
            m_Value = value;
            m_Dirty = true;
        }
    }

    public float FontSize
    {
        get => m_FontSize;
        set
        {
            if (value == m_FontSize) return;
            m_FontSize = value;
            m_Dirty = true;
        }
    }

    /// <summary>Whether markup in <see cref="Value"/> is interpreted; off, tags show as typed.</summary>
    public bool RichText
    {
        get => m_RichText;
        set
        {
            if (value == m_RichText) return;
            m_RichText = value;
            m_Dirty = true;
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Breaks lines at spaces to fit the rectangle's width; off, lines overflow.</summary>
    public bool WordWrap { get; set; }

    public float LineSpacing { get; set; } = 1f;

    /// <summary>The styled runs of the current value, parsed once per change.</summary>
    public IReadOnlyList<RichTextRun> Runs => Parsed.Runs;

    public ReadOnlySpan<char> GetRunText(in RichTextRun run) => Parsed.GetText(run);

    /// <summary>The colour of one run, with this element's alpha, state tint and canvas groups applied.</summary>
    public Color GetRunDrawColor(in RichTextRun run)
    {
        var c = run.HasColor ? run.Color * StateTint : Color * StateTint;
        return c with { A = c.A * Alpha * CanvasGroup.AlphaOf(SceneObject) };
    }

    /// <summary>The text without markup.</summary>
    public ReadOnlySpan<char> PlainText => Parsed.PlainChars;

    public ITextMeasurer Measurer => Scene.GetService<ITextMeasurer>() ?? HeadlessTextMeasurer.Instance;

    /// <summary>Width of the widest line, unwrapped, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = Measurer;
            var parsed = Parsed;
            float widest = 0f, line = 0f;
            foreach (var run in parsed.Runs)
            {
                if (run.Kind == RichTextRunKind.Quad)
                {
                    line += run.Quad.Size;
                    continue;
                }
                var rest = parsed.GetText(run);
                while (true)
                {
                    int nl = rest.IndexOf('\n');
                    if (nl < 0)
                    {
                        line += measurer.MeasureWidth(rest, run.Size);
                        break;
                    }
                    line += measurer.MeasureWidth(rest[..nl], run.Size);
                    widest = MathF.Max(widest, line);
                    line = 0f;
                    rest = rest[(nl + 1)..];
                }
            }
            return MathF.Max(widest, line);
        }
    }

    /// <summary>Height of the unwrapped lines at the base font size, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var plain = Parsed.PlainChars;
            if (plain.Length == 0) return 0f;
            int lines = plain.Count('\n') + 1;
            return lines * Measurer.LineHeight(m_FontSize) * LineSpacing;
        }
    }

    /// <summary>Height of the text broken at spaces to <paramref name="maxWidth"/>, as the renderer lays it out.</summary>
    public float MeasureHeight(float maxWidth)
    {
        var measurer = Measurer;
        var parsed = Parsed;
        float total = 0f, line = 0f, lineHeight = 0f, sinceBreak = 0f;
        bool breakable = false;
        foreach (var run in parsed.Runs)
        {
            float height = measurer.LineHeight(run.Size) * LineSpacing;
            lineHeight = MathF.Max(lineHeight, height);
            if (run.Kind == RichTextRunKind.Quad)
            {
                line += run.Quad.Size;
                sinceBreak += run.Quad.Size;
                continue;
            }
            foreach (char c in parsed.GetText(run))
            {
                if (c == '\n')
                {
                    total += lineHeight;
                    line = sinceBreak = 0f;
                    lineHeight = height;
                    breakable = false;
                    continue;
                }
                float advance = measurer.MeasureWidth([c], run.Size);
                if (c == ' ')
                {
                    breakable = true;
                    sinceBreak = 0f;
                    line += advance;
                    continue;
                }
                if (line + advance > maxWidth && breakable)
                {
                    // The word moves down to a line of its own.
                    total += lineHeight;
                    line = sinceBreak;
                    lineHeight = height;
                    breakable = false;
                }
                sinceBreak += advance;
                line += advance;
            }
        }
        return parsed.PlainChars.Length == 0 ? 0f : total + lineHeight;
    }

    private RichText Parsed
    {
        get
        {
            if (m_Dirty)
            {
                if (m_RichText) m_Parsed.Parse(m_Value, m_FontSize);
                else m_Parsed.SetPlain(m_Value, m_FontSize);
                m_Dirty = false;
            }
            return m_Parsed;
        }
    }
}
