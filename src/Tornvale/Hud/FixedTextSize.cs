using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// Marks a text the <see cref="TextFitter"/> leaves alone: a column of a table whose lines must stay level with
/// the other columns. Its owner makes it fit, for example by shortening each line with <see cref="Ellipsize"/>.
/// </summary>
public sealed class FixedTextSize : Component
{
    public const string ELLIPSIS = "\u2026";

    /// <summary>Shortens each line's text (inside one optional colour tag) to the width, ending it with an ellipsis.</summary>
    public static string Ellipsize(string lines, Text column)
    {
        float width = column.RectTransform.Rect.Width;
        if (width <= 0f) return lines;
        var measurer = column.Measurer;
        var result = lines.Split('\n');
        for (int i = 0; i < result.Length; i++)
        {
            string line = result[i];
            int open = line.StartsWith("<color=", StringComparison.Ordinal) ? line.IndexOf('>', StringComparison.Ordinal) + 1 : 0;
            int close = line.EndsWith("</color>", StringComparison.Ordinal) ? line.Length - "</color>".Length : line.Length;
            if (close < open) continue;
            string body = line[open..close];
            if (measurer.MeasureWidth(body, column.FontSize) <= width) continue;
            int keep = body.Length;
            while (keep > 1 && measurer.MeasureWidth(body.AsSpan(0, keep), column.FontSize) + measurer.MeasureWidth(ELLIPSIS, column.FontSize) > width) keep--;
            result[i] = line[..open] + body[..keep] + ELLIPSIS + line[close..];
        }
        return string.Join('\n', result);
    }
}
