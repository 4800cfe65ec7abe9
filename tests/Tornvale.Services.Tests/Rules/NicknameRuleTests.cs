/*
 * Pins down how a typed nickname becomes the stored one, when two nicknames count as the same, and
 * which alternatives are offered for a name. Each test calls NicknameRule directly, with no server
 * or database. The last test chains all three parts: it normalizes a name, builds variants from
 * the result, then passes each variant back through Normalize and Key.
 */
using Tornvale.Services.Accounts;

namespace Tornvale.Services.Tests.Rules;

public sealed class NicknameRuleTests
{
    [Theory]
    [InlineData("Ace", "Ace")]
    [InlineData("  Ace  ", "Ace")]
    [InlineData("Red   Baron", "Red Baron")]
    [InlineData("<b>Ace</b>", "<b>Ace</b>")]
    [InlineData("Ma\u0301rio", "M\u00e1rio")]
    [InlineData("SixteenCharsLong", "SixteenCharsLong")]
    [InlineData("Ab", null)]
    [InlineData("   A b   ", "A b")]
    [InlineData("SeventeenCharLong", null)]
    [InlineData("Ace\u0000", null)]
    [InlineData("Ace\u200b", null)]
    [InlineData("Ace\nBee", "Ace Bee")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void NamesAreTrimmedCountedAsReadAndKeptAsPlainText(string? typed, string? stored)
    {
        Assert.Equal(stored, NicknameRule.Normalize(typed, out string reason));
        // A reason is given exactly when the name is refused, so callers can rely on either
        // signal.
        Assert.Equal(stored == null, reason.Length > 0);
    }

    [Fact]
    public void NamesThatDifferOnlyInCaseHaveOneKey()
    {
        Assert.Equal(NicknameRule.Key("RED baron"), NicknameRule.Key("Red Baron"));
        Assert.NotEqual(NicknameRule.Key("Red Baron"), NicknameRule.Key("Red Baron2"));
    }

    [Theory]
    [InlineData("Ace", "Ace2")]
    [InlineData("SixteenCharsLong", "SixteenCharsLon2")]
    [InlineData("Fifteen Chars A", "Fifteen Chars A2")]
    [InlineData("Fifteen Chars  ", "Fifteen Chars2")]
    public void EveryVariantOfANameIsAValidDifferentName(string name, string first)
    {
        // The delegate gives a fixed pick instead of a random one, so the first variant is
        // predictable. A name of 16 characters loses its last one to make room for the digit,
        // while one of 15 just gains it.
        var variants = NicknameRule.Variants(NicknameRule.Normalize(name, out _)!, n => n - 1).ToList();
        Assert.Equal(first, variants[0]);
        // A variant must already be in stored form, so normalizing it again changes nothing.
        Assert.All(variants, v => Assert.Equal(v, NicknameRule.Normalize(v, out _)));
        Assert.All(variants, v => Assert.NotEqual(NicknameRule.Key(name.Trim()), NicknameRule.Key(v)));
        Assert.Equal(8, variants.Take(8).Distinct().Count());
        // Past the single digits the numbers grow, so a crowded name still finds room.
        Assert.Equal(7, variants[^1].Length - variants[^1].TrimEnd("0123456789".ToCharArray()).Length);
    }
}
