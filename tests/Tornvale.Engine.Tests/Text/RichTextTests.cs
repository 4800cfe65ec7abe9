/*
 * Checks the parser that turns marked-up text into plain text plus styled runs. Describe flattens
 * the runs into one string, so a whole parse can be compared with a single expected value. The
 * other tests look at the parsed object directly for literal text, quads and reuse. All parses use
 * a base size of 10, which is the size seen wherever no tag changes it.
 */
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Text;

public class RichTextTests
{
    /// <summary>Runs written as "text|#colour|size" (colour "-" when untagged, quads as "[quad]").</summary>
    private static string Describe(string source)
    {
        var rich = new RichText();
        rich.Parse(source, 10f);
        return string.Join(" ", rich.Runs.Select(r => r.Kind == RichTextRunKind.Quad
            ? $"[quad]|{r.Size}"
            : $"{rich.GetText(r)}|{(r.HasColor ? r.Color.ToHex() : "-")}|{r.Size}{(r.Bold ? "|b" : "")}"));
    }

    /// <summary>
    /// Styles nest and each end tag restores the enclosing one. In the long case "c" is blue at 20,
    /// "d" goes back to red at 20, "e" to red at 10, and "f" has no colour at all.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-|10")]
    [InlineData("a<color=#FF000080>b</color>c", "a|-|10 b|#FF000080|10 c|-|10")]
    [InlineData("<color=#00ff00>g</color>", "g|#00FF00FF|10")]
    [InlineData("<color=red>r</color><COLOR=Blue>b</color>", "r|#FF0000FF|10 b|#0000FFFF|10")]
    [InlineData("<color=\"#112233\">q</color>", "q|#112233FF|10")]
    [InlineData("<color=red>a<size=20>b<color=#0000FF>c</color>d</size>e</color>f",
        "a|#FF0000FF|10 b|#FF0000FF|20 c|#0000FFFF|20 d|#FF0000FF|20 e|#FF0000FF|10 f|-|10")]
    [InlineData("<b>x</b>y", "x|-|10|b y|-|10")]
    [InlineData("<size=14.5>open", "open|-|14.5")]
    public void Tags_become_styled_runs(string source, string expected) => Assert.Equal(expected, Describe(source));

    /// <summary>
    /// A tag counts as malformed through its name, its value, a missing bracket or a missing
    /// partner. The whole source then survives unchanged, both in the parsed text and in StripTags.
    /// </summary>
    [Theory]
    [InlineData("a < b > c")]
    [InlineData("<colour=red>x")]
    [InlineData("<color=nope>x</color>")]
    [InlineData("<color=#12345>x")]
    [InlineData("<size=big>x</size>")]
    [InlineData("<size=-3>x")]
    [InlineData("x</color>")]
    [InlineData("<unknown>x</unknown>")]
    [InlineData("<quad material=one />")]
    [InlineData("<quad colour=1 />")]
    [InlineData("tail <color=red")]
    [InlineData("<>")]
    public void Malformed_tags_stay_as_literal_text(string source)
    {
        var rich = new RichText();
        rich.Parse(source, 10f);
        Assert.Equal(source, rich.PlainText);
        Assert.Equal(source, RichText.StripTags(source));
    }

    /// <summary>
    /// The size tag is innermost when the colour end tag arrives, so that end tag becomes text. The
    /// size end tag then matches, and "c" is still red because the colour was never closed.
    /// </summary>
    [Fact]
    public void An_end_tag_that_does_not_close_the_innermost_tag_is_literal()
        => Assert.Equal("a</color>b|#FF0000FF|20 c|#FF0000FF|10", Describe("<color=red><size=20>a</color>b</size>c"));

    [Fact]
    public void Quad_keeps_its_attributes_and_its_place()
    {
        var rich = new RichText();
        // A quad adds no characters to the plain text, so its Start is an index between
        // characters: 5 is just after "Rank ", and 6 is the end of "Rank 7".
        rich.Parse("Rank <quad material=1 size=14 x=0.517 y=0.0 width=0.113 height=0.164 />7<quad/>", 10f);
        Assert.Equal("Rank 7", rich.PlainText);
        var quads = rich.Runs.Where(r => r.Kind == RichTextRunKind.Quad).ToList();
        Assert.Equal(2, quads.Count);
        Assert.Equal(new RichTextQuad(1, 14f, 0.517f, 0f, 0.113f, 0.164f), quads[0].Quad);
        Assert.Equal(5, quads[0].Start);
        Assert.Equal(10f, quads[1].Quad.Size); // no size: the surrounding text's
        Assert.Equal(6, quads[1].Start);
    }

    [Fact]
    public void Strip_tags_and_reuse_do_not_mix_results()
    {
        Assert.Equal("killed by Bob!", RichText.StripTags("killed by <color=#FF8800FF><size=30>Bob</size></color>!"));
        string same = "no tags";
        // Text without tags comes back as the same instance, so the common case allocates no new
        // string.
        Assert.Same(same, RichText.StripTags(same));
        var rich = new RichText();
        // The long first parse leaves much more text and more runs than the second, so anything
        // carried over would show in the checks below.
        rich.Parse(new string('x', 500) + "<color=red>y</color>", 10f);
        rich.Parse("<b>z</b>", 10f);
        Assert.Equal("z", rich.PlainText);
        Assert.Single(rich.Runs);
    }
}
