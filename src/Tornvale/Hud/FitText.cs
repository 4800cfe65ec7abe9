using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>Sets a one-line text and shrinks its font until the line fits its box (never above the size asked).</summary>
public static class FitText
{
    /// <summary>Below this share of the size asked the text would no longer read; it is clipped instead.</summary>
    public const float MIN_SCALE = 0.55f;

    public static void Set(Text text, string value, float fontSize)
    {
        text.Value = value;
        text.FontSize = fontSize;
        float room = text.RectTransform.Width;
        float wide = text.PreferredWidth;
        if (room > 0f && wide > room) text.FontSize = MathF.Floor(fontSize * MathF.Max(MIN_SCALE, room / wide));
    }
}
