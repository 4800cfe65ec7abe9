/*
 * Checks how a text element measures itself and draws its runs. MonoMeasurer replaces the scene's
 * measuring service, so that expected widths are simple products of character count and font size.
 */
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Ui;

public class TextTests
{
    /// <summary>Every character is exactly as wide as the font size.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize;

        public float LineHeight(float fontSize) => fontSize;
    }

    /// <summary>
    /// With markup on, "ab" at 20 and "cd" at 10 give 40 + 20 = 60; with it off, all 20 characters
    /// of the source count at 10. A quad adds its own size: 50 for "Rank ", 30 for the quad and 20
    /// for " 7".
    /// </summary>
    [Theory]
    [InlineData("abcd", true, 40f)]
    [InlineData("<size=20>ab</size>cd", true, 60f)]
    [InlineData("<size=20>ab</size>cd", false, 200f)]
    [InlineData("ab\n<color=red>abcde</color>\nc", true, 50f)]
    [InlineData("Rank <quad material=1 size=30 x=0 y=0 width=1 height=1 /> 7", true, 100f)]
    [InlineData("", true, 0f)]
    public void Preferred_width_measures_the_widest_line_without_markup(string value, bool rich, float expected)
    {
        var ui = new UiFixture();
        ui.Scene.SetService<ITextMeasurer>(new MonoMeasurer());
        var text = UiFactory.Label(ui.Canvas, "T", value, fontSize: 10);
        text.RichText = rich;
        Assert.Equal(expected, text.PreferredWidth, 3);
    }

    [Fact]
    public void Runs_follow_value_changes_and_use_the_element_alpha()
    {
        var ui = new UiFixture();
        var text = UiFactory.Label(ui.Canvas, "T", "a<color=#FF000080>b</color>");
        Assert.Equal(2, text.Runs.Count);
        text.Alpha = 0.5f;
        // The tag's alpha of 128/255 is multiplied by the element's 0.5. The untagged run uses the
        // element's own colour.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f * 0.5f), text.GetRunDrawColor(text.Runs[1]));
        Assert.Equal(Color.White.WithAlpha(0.5f), text.GetRunDrawColor(text.Runs[0]));
        // Assigning Value replaces the runs, so two become one.
        text.Value = "plain";
        Assert.Equal("plain", text.GetRunText(Assert.Single(text.Runs)).ToString());
        Assert.True(HeadlessTextMeasurer.Instance.MeasureWidth("WWW", 10) > HeadlessTextMeasurer.Instance.MeasureWidth("iii", 10));
    }
}
