namespace Tornvale.Engine;

/// <summary>
/// Measures text in the font the screen uses. The desktop backend registers one with the scene
/// (<c>scene.SetService&lt;ITextMeasurer&gt;(…)</c>); without one, <see cref="HeadlessTextMeasurer"/> answers.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of one line of plain text, in the same units as <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance between baselines of two lines.</summary>
    float LineHeight(float fontSize);
}
