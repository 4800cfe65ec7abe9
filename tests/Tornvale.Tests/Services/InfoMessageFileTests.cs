/*
 * Covers the static half of the info message loader: turning versions into numbers, parsing the
 * XML file, choosing a message and building the address. These are pure calls without a scene or
 * network, so the cases are mostly data rows. They follow the order in which a file is used: it
 * must load first, and then the running version and language decide which entry, if any, is shown.
 */
using Tornvale.Services;
using static Tornvale.Services.InfoMessageLoader;

namespace Tornvale.Tests.Services;

public class InfoMessageFileTests
{
    /// <summary>
    /// Parts weigh 1000000, 10000, 100 and 1, so "1.2.3" is 1000000 + 20000 + 300 = 1020300. A
    /// fifth part is ignored and missing parts count as zero. Parts are not limited to two digits:
    /// "1.0.150" gives 1000000 + 15000 = 1015000, still below "1.1" at 1010000 + 0 only in reading
    /// order, not in value.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1020300L)]
    [InlineData("1.0.150", 1015000L)]
    [InlineData("1.1", 1010000L)]
    [InlineData("2", 2000000L)]
    [InlineData("1.2.3.4.5", 1020304L)]
    [InlineData(" 0.1.0 ", 10000L)]
    [InlineData("1.x", null)]
    [InlineData("1..2", null)]
    [InlineData("-1.0", null)]
    [InlineData("", null)]
    public void VersionsAreWeightedParts(string version, long? expected)
    {
        bool ok = TryVersionNumber(version, out long number);
        Assert.Equal(expected != null, ok);
        // The number is compared only for accepted versions; for refused ones just the false
        // result counts.
        if (expected != null) Assert.Equal(expected.Value, number);
    }

    /// <summary>
    /// An update is shown only if the file's version is greater than the running one; otherwise the
    /// news list is used. The two do not back each other up, so a newer version without an update
    /// list shows nothing even when there is news. A language that is absent falls back to English,
    /// but an entry that is present and empty does not. Two entries for the same language, or an
    /// unreadable or missing version, also give nothing.
    /// </summary>
    public static TheoryData<string, string, string, bool?, string?> Choices => new()
    {
        // Running version, language, file; then whether it is an update (null: nothing shown) and the text.
        { "1.2.3", "en", InfoFileText.Make("1.2.4", [("en", "update")], InfoFileText.News(("en", "news"))), true, "update" },
        { "1.2.3", "en", InfoFileText.Make("1.2.3", [("en", "update")], InfoFileText.News(("en", "news"))), false, "news" },
        { "1.2.3", "en", InfoFileText.Make("1.2", [("en", "update")], InfoFileText.News(("en", "news"))), false, "news" },
        { "1.0.150", "en", InfoFileText.Make("1.1", [("en", "update")], InfoFileText.News(("en", "news"))), false, "news" },
        { "1.2.3", "en", InfoFileText.Make("1.2.3", [("en", "update")], []), null, null },
        { "1.2.3", "en", InfoFileText.Make("1.2.3", [("en", "update")]), null, null },
        { "1.0", "de", InfoFileText.Make("2.0", [("ru", "обнови")]), null, null },
        { "1.0", "de", InfoFileText.Make("2.0", [("ru", "обнови"), ("en", "update")]), true, "update" },
        { "1.0", "de", InfoFileText.Make("2.0", [("de", "Neu!"), ("en", "update")]), true, "Neu!" },
        { "1.0", "de", InfoFileText.Make("2.0", [("de", ""), ("en", "update")]), null, null },
        { "1.0", "en", InfoFileText.Make("2.0", [("en", "one"), ("en", "two")]), null, null },
        { "1.0", "en", InfoFileText.Make("2.x", [("en", "update")]), null, null },
        { "1.0", "en", InfoFileText.Make(null, [("en", "update")]), null, null },
        { "1.0", "en", InfoFileText.Make("2.0", null, InfoFileText.News(("en", "news"))), null, null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void ChoosesByVersionAndLanguage(string running, string language, string file, bool? update, string? text)
    {
        // Loading has to succeed in all rows, including those that show nothing, so the outcome
        // depends on the choice alone.
        Assert.True(LoadFromXml(file, out var container));
        bool shown = TryChoose(container!, running, language, out bool isUpdate, out var info);
        Assert.Equal(update != null, shown);
        // With nothing shown, the two out values are not part of the expectation.
        if (update == null) return;
        Assert.Equal(update.Value, isUpdate);
        Assert.Equal(text, info!.Message);
    }

    [Fact]
    public void ReadsTheSerializersOwnOutputAndLeavesMissingElementsEmpty()
    {
        // The root declares two namespace prefixes but stays in no namespace itself, so it must be
        // accepted. The unknown element has to be skipped without failing the load.
        const string serialized = """
            <?xml version="1.0"?>
            <InfoContainer xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
              <ActualVersion>1.4</ActualVersion>
              <UpdateMessages><Info><LocaleId>en</LocaleId><Message>Get 1.4 &amp; more</Message></Info></UpdateMessages>
              <Unknown>ignored</Unknown>
            </InfoContainer>
            """;
        Assert.True(LoadFromXml(serialized, out var container));
        Assert.Equal("1.4", container!.ActualVersion);
        // The escaped &amp; must come back as a plain ampersand.
        Assert.Equal("Get 1.4 & more", Assert.Single(container.UpdateMessages!).Message);
        // A missing list may be null or empty; both count as having no messages.
        Assert.Empty(container.CustomMessages ?? []);
    }

    /// <summary>
    /// Well-formed XML is not enough: a different root name or a root in a foreign namespace is
    /// refused as well. The two DOCTYPE rows declare entities, one nested and one pointing at a
    /// local file, and must fail to load rather than be expanded.
    /// </summary>
    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<InfoContainer><ActualVersion>1.0</InfoContainer>")]
    [InlineData("<Other><ActualVersion>1.0</ActualVersion></Other>")]
    [InlineData("<InfoContainer xmlns=\"urn:elsewhere\"><ActualVersion>1.0</ActualVersion></InfoContainer>")]
    [InlineData("<!DOCTYPE InfoContainer [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><InfoContainer><ActualVersion>&b;</ActualVersion></InfoContainer>")]
    [InlineData("<!DOCTYPE InfoContainer [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><InfoContainer><ActualVersion>&x;</ActualVersion></InfoContainer>")]
    [InlineData("")]
    public void RefusesMalformedAndDangerousFiles(string text)
    {
        Assert.False(LoadFromXml(text, out var container));
        Assert.Null(container);
    }

    [Fact]
    public void RefusesAnOversizeFile()
    {
        // The padding alone fills the limit, so any file put in front of it goes over. White space
        // after the root is legal XML, which leaves size as the only reason for the refusal.
        string padding = new(' ', MAX_FILE_CHARS);
        string file = InfoFileText.Make("9.0", [("en", "update")]);
        Assert.True(LoadFromXml(file, out _));
        Assert.False(LoadFromXml(file + padding, out _));
    }

    /// <summary>
    /// The path is added after the base whether or not that ends in a slash, and a base path such
    /// as /games is kept. Only absolute http and https addresses give a result; others, null
    /// included, give null.
    /// </summary>
    [Theory]
    [InlineData("http://info.example/", "http://info.example/tornvale/info_messages.xml")]
    [InlineData("https://info.example/games", "https://info.example/games/tornvale/info_messages.xml")]
    [InlineData("ftp://info.example/", null)]
    [InlineData("file:///tmp/", null)]
    [InlineData("info.example", null)]
    [InlineData(null, null)]
    public void AddressIsBasePathAndFileName(string? baseAddress, string? expected)
        => Assert.Equal(expected, InfoAddress(baseAddress, "info_messages.xml"));
}
