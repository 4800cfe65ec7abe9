/*
 * Tests the ad endpoints end to end: each test starts a service with ApiHost.StartAsync, changing
 * options where needed, and asks for ads, images and reports through GameServicesClient or plain
 * HTTP. Tests of an operator's folder write JSON manifests and PNG images into a TestFolder and
 * point Ads.Folder at it. Results are read from the responses, the store's counters and the
 * captured log lines. Time moves through host.Clock, so folder reloads and rate limits are tested
 * without waiting.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Tornvale.Services.Ads;
using Tornvale.Services.Api;
using Tornvale.Services.Storage;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Ads;

public sealed class HouseAdApiTests
{
    [Fact]
    public async Task WithNoFolderTheBuiltInTextAdsTakeTurnsInEitherLanguage()
    {
        await using var host = await ApiHost.StartAsync();
        var client = host.NewClient();

        var interstitials = new List<AdResponse>();
        // Twelve requests run through the five ads twice and begin a third round, so the leader's
        // ad would show up if it were in the rotation.
        for (int i = 0; i < 12; i++) interstitials.Add((await client.GetNextAdAsync(AdKind.Interstitial))!);
        Assert.All(interstitials, ad => Assert.Equal(("interstitial", null, null, null), (ad.Kind, ad.ImageUrl, ad.Link, ad.DurationSeconds)));
        // Nobody has scored today, so the leader's ad waits; the five others come in turn.
        Assert.Equal(5, interstitials.Select(ad => ad.Id).Distinct().Count());
        Assert.DoesNotContain(interstitials, ad => ad.Text.Contains('{', StringComparison.Ordinal));

        var clip = (await client.GetNextAdAsync(AdKind.Rewarded))!;
        Assert.Equal(("rewarded", 15), (clip.Kind, clip.DurationSeconds));
        var english = (await client.GetNextAdAsync(AdKind.Rewarded, "en"))!;
        Assert.StartsWith("clip-", english.Id, StringComparison.Ordinal);

        // The same ad in German: take turns until it comes round again.
        AdResponse german;
        // Each request hands out the next ad in turn, so the loop ends when the same id comes
        // back; it relies on ids being the same in both languages.
        do german = (await client.GetNextAdAsync(AdKind.Rewarded, "de"))!;
        while (german.Id != english.Id);
        Assert.NotEqual(english.Title, german.Title);
    }

    [Fact]
    public async Task TheLeadersAdNamesTheDaysBestPlayerOnceSomebodyScored()
    {
        await using var host = await ApiHost.StartAsync();
        var player = host.NewClient();
        await player.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
        host.Clock.Advance(TimeSpan.FromMinutes(1));
        await player.SubmitScoreAsync(42, 42);

        var client = host.NewClient();
        var seen = new List<AdResponse>();
        // The leader's ad joins the five others, so six requests make one full turn and it must
        // appear exactly once.
        for (int i = 0; i < 6; i++) seen.Add((await client.GetNextAdAsync(AdKind.Interstitial))!);
        var leader = Assert.Single(seen, ad => ad.Id == "tip-leader");
        Assert.Contains("Ace", leader.Text, StringComparison.Ordinal);
        Assert.Contains("42", leader.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnOperatorsAdsAreServedWithTheirImageAndClampedClipLengths()
    {
        using var folder = new TestFolder();
        byte[] png = TestPng.Make(32, 16);
        File.WriteAllBytes(Path.Combine(folder.Path, "spring.png"), png);
        AdFiles.Write(folder, "spring", """{"id": "spring", "kind": "interstitial", "title": "Spring cup", "text": "Saturday 18:00", "link": "https://example.org/cup", "image": "spring.png", "translations": {"de": {"title": "Frühlingspokal", "text": "Samstag 18 Uhr"}}}""");
        AdFiles.Write(folder, "short", """{"id": "short", "kind": "rewarded", "title": "Short", "durationSeconds": 2}""");
        AdFiles.Write(folder, "long", """{"id": "long", "kind": "rewarded", "title": "Long", "durationSeconds": 300}""");
        AdFiles.Write(folder, "plain", """{"id": "plain", "kind": "rewarded", "title": "Plain"}""");
        // A folder replaces the built-in ads, which is why the first interstitial below has to be
        // spring.
        await using var host = await ApiHost.StartAsync(o => o.Ads.Folder = folder.Path);
        var client = host.NewClient();

        var card = await client.GetNextAdAsync(AdKind.Interstitial);
        Assert.Equal(new AdResponse("spring", "interstitial", "Spring cup", "Saturday 18:00", "https://example.org/cup", null, "/api/v1/ads/spring/image"), card);
        // Spring is the only interstitial here, so the next request serves it again, now in
        // German.
        Assert.Equal("Frühlingspokal", (await client.GetNextAdAsync(AdKind.Interstitial, "de"))!.Title);
        Assert.Equal(png, await client.GetAdImageAsync("spring"));
        // The path starts with a slash; without it, the path is resolved relative to the client's
        // base address.
        using (var raw = await host.Http.GetAsync(card!.ImageUrl!.TrimStart('/')))
        {
            Assert.Equal("image/png", raw.Content.Headers.ContentType!.MediaType);
            Assert.Equal(png, await raw.Content.ReadAsByteArrayAsync());
        }
        // The limit is one byte less than the image, the smallest excess that must be refused.
        var tooBig = await Assert.ThrowsAsync<GameServicesException>(() => client.GetAdImageAsync("spring", png.Length - 1));
        Assert.Equal(ApiErrors.BODY_TOO_LARGE, tooBig.ErrorCode);
        Assert.Equal(ApiErrors.NOT_FOUND, (await Assert.ThrowsAsync<GameServicesException>(() => client.GetAdImageAsync("short"))).ErrorCode);

        var clips = new Dictionary<string, int?>();
        for (int i = 0; i < 3; i++)
        {
            var clip = (await client.GetNextAdAsync(AdKind.Rewarded))!;
            clips[clip.Id] = clip.DurationSeconds;
        }
        // Lengths are held between 5 and 30 seconds: 2 becomes 5, 300 becomes 30, and a clip that
        // gives none gets 15.
        Assert.Equal(new Dictionary<string, int?> { ["short"] = 5, ["long"] = 30, ["plain"] = 15 }, clips);
        Assert.Contains(host.Logs.Lines, l => l.Contains("short asks for a 2 s clip; serving 5 s", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row breaks one rule in a manifest or its image and gives a fragment of the expected
    /// warning. The test itself writes corrupt.png, heavy.png and huge.png, while nowhere.png is
    /// never written.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles() => new()
    {
        // file, manifest, what the log says
        { "corrupt", """{"id": "corrupt", "kind": "interstitial", "title": "T", "image": "corrupt.png"}""", "CRC" },
        { "heavy", """{"id": "heavy", "kind": "interstitial", "title": "T", "image": "heavy.png"}""", "larger than 4096 bytes" },
        { "huge", """{"id": "huge", "kind": "interstitial", "title": "T", "image": "huge.png"}""", "larger than 64x64" },
        { "missing", """{"id": "missing", "kind": "interstitial", "title": "T", "image": "nowhere.png"}""", "does not exist" },
        { "escape", """{"id": "escape", "kind": "interstitial", "title": "T", "image": "../good.png"}""", "same folder" },
        { "not-json", """{"id": "not-json", "kind": """, "not valid JSON" },
        { "kindless", """{"id": "kindless", "kind": "banner", "title": "T"}""", "kind must be" },
        { "untitled", """{"id": "untitled", "kind": "rewarded", "text": "no title"}""", "title must be" },
        { "bad-id", """{"id": "Bad Id!", "kind": "rewarded", "title": "T"}""", "id must be" },
        { "script-link", """{"id": "script-link", "kind": "interstitial", "title": "T", "link": "javascript:alert(1)"}""", "link must be" },
        { "twin", """{"id": "good", "kind": "interstitial", "title": "Twin"}""", "taken by an earlier file" },
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public async Task ABrokenAdFileIsLoggedAndSkippedWhileTheOthersAreServed(string file, string manifest, string logged)
    {
        using var folder = new TestFolder();
        File.WriteAllBytes(Path.Combine(folder.Path, "good.png"), TestPng.Make(8, 8));
        // This file's name sorts before twin, so it already holds the id good when the twin row
        // tries to claim it.
        AdFiles.Write(folder, "a-good", """{"id": "good", "kind": "interstitial", "title": "Good", "image": "good.png"}""");
        AdFiles.Write(folder, "clip", """{"id": "clip", "kind": "rewarded", "title": "Clip"}""");
        var corrupt = TestPng.Make(8, 8);
        // Flipping the bits of one byte after the image was made leaves a chunk that no longer
        // matches its CRC.
        corrupt[40] ^= 0xFF;
        File.WriteAllBytes(Path.Combine(folder.Path, "corrupt.png"), corrupt);
        // Noise hardly compresses, so this image passes 4096 bytes while staying within 64 pixels
        // a side.
        File.WriteAllBytes(Path.Combine(folder.Path, "heavy.png"), TestPng.Noise(64, 64));
        // One pixel wider than the limit of 64, with so few pixels that the byte limit is not the
        // reason for the refusal.
        File.WriteAllBytes(Path.Combine(folder.Path, "huge.png"), TestPng.Make(65, 8));
        AdFiles.Write(folder, file, manifest);
        await using var host = await ApiHost.StartAsync(o =>
        {
            o.Ads.Folder = folder.Path;
            o.Ads.MaxImageBytes = 4096;
            o.Ads.MaxImagePixels = 64;
        });
        var client = host.NewClient();

        // Three requests in a row would bring up a broken interstitial if it had joined the
        // rotation.
        for (int i = 0; i < 3; i++) Assert.Equal("good", (await client.GetNextAdAsync(AdKind.Interstitial))!.Id);
        Assert.Equal("clip", (await client.GetNextAdAsync(AdKind.Rewarded))!.Id);
        var line = Assert.Single(host.Logs.Lines, l => l.Contains($"skipped {file}.json", StringComparison.Ordinal));
        Assert.Contains(logged, line, StringComparison.Ordinal);
        Assert.StartsWith("Warning", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnEmptyFolderMeansNoAdAndAFileAddedLaterIsPickedUp()
    {
        using var folder = new TestFolder();
        await using var host = await ApiHost.StartAsync(o => o.Ads.Folder = folder.Path);
        var client = host.NewClient();
        // The raw call shows the answer itself, 204 with no body, which the client turns into null
        // below.
        using (var raw = await host.Http.GetAsync("api/v1/ads/next?kind=rewarded"))
        {
            Assert.Equal(HttpStatusCode.NoContent, raw.StatusCode);
            Assert.Empty(await raw.Content.ReadAsByteArrayAsync());
        }
        Assert.Null(await client.GetNextAdAsync(AdKind.Interstitial));
        // An unknown kind is an error and is not treated as having no ad.
        using (var bad = await host.Http.GetAsync("api/v1/ads/next?kind=banner"))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);

        AdFiles.Write(folder, "news", """{"id": "news", "kind": "interstitial", "title": "News"}""");
        // The folder is not read on each request, so the new file stays unseen until the clock has
        // moved on by 30 seconds.
        Assert.Null(await client.GetNextAdAsync(AdKind.Interstitial));
        host.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal("news", (await client.GetNextAdAsync(AdKind.Interstitial))!.Id);
    }

    [Fact]
    public async Task EachReportCountsOnceAndOnlyForAKnownAd()
    {
        await using var host = await ApiHost.StartAsync();
        var client = host.NewClient();
        await client.ReportAdAsync("tip-duel", completed: false);
        await client.ReportAdAsync("tip-duel", completed: false);
        // A clip is reported once when shown and once when completed, which gives (1, 1).
        await client.ReportAdAsync("clip-duel", completed: false);
        await client.ReportAdAsync("clip-duel", completed: true);

        // Unknown ids are refused for both kinds of report; a tip cannot be completed, so that
        // report is invalid.
        var refused = new (string Id, bool Completed, string Code)[]
        {
            ("nothing-here", false, ApiErrors.NOT_FOUND),
            ("nothing-here", true, ApiErrors.NOT_FOUND),
            ("tip-duel", true, ApiErrors.INVALID),
        };
        foreach (var (id, completed, code) in refused)
            Assert.Equal(code, (await Assert.ThrowsAsync<GameServicesException>(() => client.ReportAdAsync(id, completed))).ErrorCode);

        var counts = await host.Store.AdCountsAsync();
        Assert.Equal(new AdCounts(2, 0), counts["tip-duel"]);
        Assert.Equal(new AdCounts(1, 1), counts["clip-duel"]);
        // Only two entries: the refused reports left no row for the unknown id.
        Assert.Equal(2, counts.Count);
    }

    [Fact]
    public async Task ReportsAreRateLimitedPerClientAddress()
    {
        await using var host = await ApiHost.StartAsync(o =>
        {
            // Three reports may come at once; after that, 6 per minute gives back one every 10
            // seconds.
            o.Ads.ReportBurst = 3;
            o.Ads.ReportsPerMinute = 6;
        });
        var first = host.NewClient();
        for (int i = 0; i < 3; i++) await first.ReportAdAsync("tip-duel", false);
        var limited = await Assert.ThrowsAsync<GameServicesException>(() => first.ReportAdAsync("tip-duel", false));
        Assert.Equal((HttpStatusCode.TooManyRequests, ApiErrors.RATE_LIMITED), (limited.Status, limited.ErrorCode));
        // 60 / 6 = 10 seconds until the next report is allowed. The plain client shares its
        // address with first, so it meets the same empty bucket.
        using (var raw = await host.Http.PostAsync("api/v1/ads/tip-duel/impression", null))
            Assert.Equal("10", raw.Headers.RetryAfter!.Delta!.Value.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Another address has a bucket of its own.
        using var other = FromAddress(host, IPAddress.Parse("127.0.0.2"));
        await new GameServicesClient(other).ReportAdAsync("tip-duel", false);

        host.Clock.Advance(TimeSpan.FromSeconds(10));
        await first.ReportAdAsync("tip-duel", false);
        // 3 + 1 from the other address + 1 after the wait = 5; the two refused reports are not
        // counted.
        Assert.Equal(5, (await host.Store.AdCountsAsync())["tip-duel"].Impressions);
    }

    [Fact]
    public async Task AnAdRequestSendsNoCookieOrAccountAndNeedsNoSignIn()
    {
        await using var host = await ApiHost.StartAsync();
        using var raw = await host.Http.GetAsync("api/v1/ads/next?kind=interstitial&lang=de");
        raw.EnsureSuccessStatusCode();
        Assert.False(raw.Headers.Contains("Set-Cookie"));
        var ad = await raw.Content.ReadFromJsonAsync<AdResponse>(ApiJson.Options);
        Assert.StartsWith("tip-", ad!.Id, StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes a client whose connections leave from the given local address, so that the server sees
    /// a different caller. ConnectCallback replaces the handler's own way of connecting, which is
    /// where the source address can be chosen. The caller disposes the client, which disposes the
    /// handler with it.
    /// </summary>
    private static HttpClient FromAddress(ApiHost host, IPAddress local)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Binding must come before connecting, as it fixes the source address; port 0
                    // lets the system pick a free one.
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    // From here the stream owns the socket and closes it; a failure before this
                    // point is cleaned up in the catch.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = host.Http.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }
}
