/*
 * Checks that ship colours stay legible as name labels. The colour a PlayerController gives for an
 * actor number goes through RaylibRenderer.Readable, and the result is measured against a camera's
 * background colour. The private helpers compute the WCAG contrast ratio that the test puts a
 * floor under.
 */
using Tornvale.Desktop;
using Tornvale.Engine;

namespace Tornvale.Tests.Combat;

public class NameLabelTests
{
    public static TheoryData<int> Actors() => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(Actors))]
    public void Every_participant_colour_gives_a_name_label_that_reads_on_the_arena(int actor)
    {
        var colour = new PlayerController(actor).GetColor();
        var shown = RaylibRenderer.Readable(colour);
        var backdrop = new TestScene().Scene.CreateObject("Camera").AddComponent<Camera>().BackgroundColor;
        // Small text over trails and sparks: well above the usual 4.5 for body text.
        Assert.True(Contrast(shown, backdrop) >= 6f, $"actor {actor}: {shown}");
        Assert.Equal(colour.A, shown.A);
        // Lifted towards white, never away from it, so the hue is still the participant's.
        Assert.True(shown.R >= colour.R - 1e-4f && shown.G >= colour.G - 1e-4f && shown.B >= colour.B - 1e-4f);
    }

    [Fact]
    public void A_bright_colour_is_shown_as_it_is()
    {
        var yellow = Color.FromBytes(237, 230, 32);
        Assert.Equal(yellow, RaylibRenderer.Readable(yellow));
    }

    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the argument order doesn't matter. The 0.05 keeps
        // black from dividing by zero: white against black gives 1.05 / 0.05 = 21.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>
    /// Undoes the sRGB curve, because the luminance weights hold for linear light.
    /// </summary>
    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
