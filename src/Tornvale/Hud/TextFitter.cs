using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// Makes every text of its screen fit its box, in whatever language and at whatever window size: a one-line text
/// wider than its box, or a wrapped text taller than it, is drawn smaller, down to half its size. Works again only
/// when a text, its size or its box changes.
/// </summary>
public sealed class TextFitter : Component
{
    public const float MIN_SCALE = 0.5f;

    private readonly List<Text> m_Texts = [];
    private readonly Dictionary<Text, (float Base, float Fitted, string Value, float Width, float Height)> m_Known = [];

    protected override void LateUpdate()
    {
        m_Texts.Clear();
        SceneObject.GetComponentsInChildren(m_Texts);
        foreach (var text in m_Texts)
        {
            if (text.GetComponent<FixedTextSize>() == null) Fit(text);
        }
    }

    private void Fit(Text text)
    {
        var rect = text.RectTransform.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        if (m_Known.TryGetValue(text, out var known))
        {
            if (text.FontSize == known.Fitted && ReferenceEquals(text.Value, known.Value) && rect.Width == known.Width && rect.Height == known.Height) return;
            // A size set from outside is the new size to start from.
            if (text.FontSize != known.Fitted) known.Base = text.FontSize;
        }
        else
        {
            known.Base = text.FontSize;
        }
        float size = FittedSize(text, known.Base, rect);
        text.FontSize = size;
        m_Known[text] = (known.Base, size, text.Value, rect.Width, rect.Height);
    }

    /// <summary>The largest size up to <paramref name="baseSize"/> at which the text fits the rectangle.</summary>
    public static float FittedSize(Text text, float baseSize, UiRect rect)
    {
        float size = baseSize;
        text.FontSize = size;
        for (int i = 0; i < 12 && size > baseSize * MIN_SCALE && !Fits(text, rect); i++)
        {
            float over = text.WordWrap ? text.MeasureHeight(rect.Width) / rect.Height
                : MathF.Max(text.PreferredWidth / rect.Width, IsOneLine(text) ? text.FontSize / rect.Height : text.PreferredHeight / rect.Height);
            size = MathF.Max(baseSize * MIN_SCALE, MathF.Min(size * 0.95f, size / MathF.Max(1f, over)));
            text.FontSize = size;
        }
        return size;
    }

    /// <summary>Whether the text fits: one line within the width, wrapped lines within the height.</summary>
    public static bool Fits(Text text, UiRect rect, float slack = 0.5f)
        => text.WordWrap
            ? text.MeasureHeight(rect.Width) <= rect.Height + slack && LongestWord(text) <= rect.Width + slack
            : text.PreferredWidth <= rect.Width + slack && (IsOneLine(text) ? text.FontSize <= rect.Height + slack : text.PreferredHeight <= rect.Height + slack);

    // A single line may use its line gap outside the box: its glyphs are about the font size tall.
    private static bool IsOneLine(Text text) => !text.PlainText.Contains('\n');

    /// <summary>The widest word: wrapping cannot break it.</summary>
    private static float LongestWord(Text text)
    {
        float widest = 0f;
        var measurer = text.Measurer;
        foreach (var word in text.PlainText.ToString().Split([' ', '\n']))
            widest = MathF.Max(widest, measurer.MeasureWidth(word, text.FontSize));
        return widest;
    }
}
