/*
 * Exercises the house ads provider against a scripted ad source and a manual clock. One group
 * calls the static check directly to pin the limits on links, images, texts and clip lengths. The
 * other drives the full path: request an ad, wait for the provider's event, show it through a
 * presenter and finish it. Loading and reporting may complete on other threads, so the shared
 * lists are locked when they are filled and waits poll with a real-time limit.
 */
using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Tests.Services;

public sealed class HouseAdsProviderTests
{
    /// <summary>A source that answers what it is told to, or never.</summary>
    private sealed class ScriptedSource : IHouseAdSource
    {
        /// <summary>
        /// Left null, it stands for a source that answers properly but has no ad to offer.
        /// </summary>
        public HouseAd? Next;
        public bool Hangs;
        /// <summary>
        /// Also serves as its own lock, because a report can arrive while the test thread is
        /// polling the count.
        /// </summary>
        public readonly List<(string Id, bool Completed)> Reports = [];

        public async Task<HouseAd?> NextAsync(HouseAdKind kind, string language, CancellationToken cancel = default)
        {
            // This delay ends only by cancellation, so a hanging source relies on the provider
            // cancelling the token when its timeout runs out.
            if (Hangs) await Task.Delay(Timeout.Infinite, cancel);
            return Next;
        }

        public Task ReportAsync(string id, bool completed, CancellationToken cancel = default)
        {
            lock (Reports) Reports.Add((id, completed));
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// A card that passes the check with its defaults. Each argument then spoils or extends one
    /// property, so a refusal can be traced to that property.
    /// </summary>
    private static HouseAd Card(string? link = null, byte[]? image = null, string title = "Title") =>
        new("card", HouseAdKind.Interstitial, title, "Some text", link, 0f, image);

    /// <summary>
    /// A bad link costs the ad only its link, while an oversize image, a blank title or the wrong
    /// kind refuses the whole ad. The image cap is inclusive: exactly MAX_IMAGE_BYTES passes and
    /// one byte more fails. Clip lengths are pulled into range instead of refused, so 1 s becomes
    /// MIN_CLIP_SECONDS, 600 s becomes MAX_CLIP_SECONDS, 12 s stays, and 0 takes
    /// DEFAULT_CLIP_SECONDS.
    /// </summary>
    public static TheoryData<string, HouseAd, HouseAdKind, string?, float?> Checks => new()
    {
        // what, ad, asked kind, link kept (null: dropped), duration kept (null: refused)
        { "https link kept", Card("https://example.org/x"), HouseAdKind.Interstitial, "https://example.org/x", 0f },
        { "http link kept", Card("http://example.org/"), HouseAdKind.Interstitial, "http://example.org/", 0f },
        { "other scheme dropped", Card("file:///etc/passwd"), HouseAdKind.Interstitial, null, 0f },
        { "javascript dropped", Card("javascript:alert(1)"), HouseAdKind.Interstitial, null, 0f },
        { "image at the cap", Card(image: new byte[HouseAdsProvider.MAX_IMAGE_BYTES]), HouseAdKind.Interstitial, null, 0f },
        { "image over the cap refused", Card(image: new byte[HouseAdsProvider.MAX_IMAGE_BYTES + 1]), HouseAdKind.Interstitial, null, null },
        { "no title refused", Card(title: " "), HouseAdKind.Interstitial, null, null },
        { "wrong kind refused", Card(), HouseAdKind.Video, null, null },
        { "clip without duration", new HouseAd("v", HouseAdKind.Video, "T", "", null, 0f), HouseAdKind.Video, null, HouseAdsProvider.DEFAULT_CLIP_SECONDS },
        { "clip too short", new HouseAd("v", HouseAdKind.Video, "T", "", null, 1f), HouseAdKind.Video, null, HouseAdsProvider.MIN_CLIP_SECONDS },
        { "clip too long", new HouseAd("v", HouseAdKind.Video, "T", "", null, 600f), HouseAdKind.Video, null, HouseAdsProvider.MAX_CLIP_SECONDS },
        { "clip in range", new HouseAd("v", HouseAdKind.Video, "T", "", null, 12f), HouseAdKind.Video, null, 12f },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void An_ad_is_checked_against_the_caps_before_it_can_show(string what, HouseAd ad, HouseAdKind kind, string? link, float? duration)
    {
        var checkedAd = HouseAdsProvider.Checked(ad, kind, out var refusal);
        if (duration == null)
        {
            Assert.Null(checkedAd);
            // A refused ad must come with a reason. The row's name is passed as the failure
            // message to tell the cases apart.
            Assert.False(string.IsNullOrEmpty(refusal), what);
            return;
        }
        Assert.NotNull(checkedAd);
        Assert.Equal(link, checkedAd.Link);
        Assert.Equal(duration.Value, checkedAd.DurationSeconds);
    }

    [Fact]
    public void Long_texts_are_cut_to_their_caps()
    {
        // Both texts are far over their caps, 500 and 5000 characters, and the ad is still
        // accepted: long text is shortened, not refused.
        var ad = HouseAdsProvider.Checked(Card(title: new string('t', 500)) with { Text = new string('x', 5000) }, HouseAdKind.Interstitial, out _)!;
        Assert.Equal(HouseAdsProvider.MAX_TITLE_CHARS, ad.Title.Length);
        Assert.Equal(HouseAdsProvider.MAX_TEXT_CHARS, ad.Text.Length);
    }

    private static (HouseAdsProvider Provider, List<AdsEvent> Events) Provider(IHouseAdSource source, ManualTimeSource time)
    {
        // The 50 ms timeout passes in real time, since the tests wait for the event without moving
        // the manual clock. It keeps the hanging case short.
        var provider = new HouseAdsProvider(source, time) { RequestTimeout = TimeSpan.FromMilliseconds(50) };
        var events = new List<AdsEvent>();
        // The handler takes the same lock as AwaitEvent, because the event may be raised off the
        // test thread.
        provider.Events += (e, _) =>
        {
            lock (events) events.Add(e);
        };
        return (provider, events);
    }

    private static void AwaitEvent(List<AdsEvent> events)
    {
        // Returns as soon as one event is there; the 15 seconds only bound a failing run. Callers
        // then compare the whole list, so an unexpected extra event already recorded would show.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            lock (events) return events.Count > 0;
        }, TimeSpan.FromSeconds(15)), "the provider reports");
    }

    [Fact]
    public void A_source_that_does_not_answer_fails_the_load_and_is_unreachable_for_a_tick()
    {
        var time = new ManualTimeSource(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        var source = new ScriptedSource { Hangs = true };
        var (provider, events) = Provider(source, time);
        Assert.True(provider.IsNetworkReachable);
        provider.RequestRewardedVideo("video");
        AwaitEvent(events);
        Assert.Equal([AdsEvent.VideoFailedToLoad], events);
        Assert.False(provider.IsRewardedVideoLoaded);
        // The failed load marks the network unreachable, and with the manual clock standing still
        // that state cannot expire before this check.
        Assert.False(provider.IsNetworkReachable);
        // Moves the clock by exactly the retry delay, so the provider must count as reachable at
        // the boundary itself, not just after it.
        time.Advance(HouseAdsProvider.RETRY_AFTER_FAILURE_SECONDS);
        Assert.True(provider.IsNetworkReachable);
    }

    [Fact]
    public void A_source_with_no_ad_is_reachable_but_loads_nothing()
    {
        var time = new ManualTimeSource(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        var (provider, events) = Provider(new ScriptedSource(), time);
        provider.RequestInterstitial("card");
        AwaitEvent(events);
        Assert.Equal([AdsEvent.InterstitialFailedToLoad], events);
        // An empty answer is still an answer: the load fails, but unlike a timeout it does not
        // start the unreachable period.
        Assert.True(provider.IsNetworkReachable);
        Assert.False(provider.IsInterstitialLoaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shown_ad_is_reported_once_and_answers_its_caller_once(bool completed)
    {
        var time = new ManualTimeSource(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        var source = new ScriptedSource { Next = Card() };
        var (provider, events) = Provider(source, time);
        Action<bool>? finish = null;
        // The presenter returns true to say it took the ad and keeps the callback, which lets the
        // test choose when and how the showing ends.
        provider.Presenter = (_, done) =>
        {
            finish = done;
            return true;
        };
        // Nothing has been requested yet, so showing must return false.
        Assert.False(provider.ShowInterstitial(_ => { }));
        provider.RequestInterstitial("card");
        AwaitEvent(events);
        Assert.True(provider.IsInterstitialLoaded);
        var answers = new List<bool>();
        Assert.True(provider.ShowInterstitial(answers.Add));
        // Showing uses up the loaded ad before it has finished, so the same ad cannot be shown a
        // second time.
        Assert.False(provider.IsInterstitialLoaded);
        finish!(completed);
        // The second call carries the opposite result on purpose. If it were not ignored, answers
        // would hold two values, such as true and then false.
        finish(!completed);
        Assert.Equal([completed], answers);
        // The caller's answer is checked at once, but the report to the source may complete later,
        // so it is polled for.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            lock (source.Reports) return source.Reports.Count > 0;
        }, TimeSpan.FromSeconds(10)));
        Assert.Equal([("card", completed)], source.Reports);
    }
}
