/*
 * Drives AdService through a fake ads SDK that reports from other threads, and checks when ads are
 * requested and how their results come back. Rig enters a test scene, connects the service to the
 * fake and moves time on by hand. A test shows an ad, ends it through the fake and then steps the
 * scene, because a result reported by the fake is delivered only during a later step. Rig.Record
 * keeps each value with its thread id, which lets a test check both the number of calls and the
 * thread.
 */
using Tornvale.Core;
using Tornvale.Platform;
using Tornvale.Services;

namespace Tornvale.Tests.Services;

public sealed class AdServiceTests
{
    /// <summary>An ads SDK that reports everything from a thread of its own, as a real one may.</summary>
    private sealed class ThreadedAds : IAdsProvider
    {
        private Action<bool>? m_Interstitial;
        private Action<bool>? m_Video;

        public bool Reachable = true;
        /// <summary>
        /// When false, a request is counted but never answered, which keeps a video in the Loading
        /// state until the test raises an event itself.
        /// </summary>
        public bool LoadsOnRequest = true;
        /// <summary>
        /// Volatile because the reporting thread sets it and the test's thread reads it.
        /// </summary>
        public volatile bool InterstitialReady;
        public int InterstitialRequests;
        public int VideoRequests;
        public int VideoShows;

        public event Action<AdsEvent, string?>? Events;

        public bool IsInterstitialLoaded => InterstitialReady;

        /// <summary>
        /// Constantly false, so the VideoLoaded event is the only sign the fake gives that a video
        /// is ready.
        /// </summary>
        public bool IsRewardedVideoLoaded => false;

        public bool IsNetworkReachable => Reachable;

        public void RequestInterstitial(string adUnitId)
        {
            InterstitialRequests++;
            // Only the flag changes and no event is raised, so a loaded interstitial shows itself
            // through IsInterstitialLoaded alone.
            if (LoadsOnRequest) OnOwnThread(() => InterstitialReady = true);
        }

        public void RequestRewardedVideo(string adUnitId)
        {
            VideoRequests++;
            if (LoadsOnRequest) Raise(AdsEvent.VideoLoaded);
        }

        public void DestroyInterstitial() => InterstitialReady = false;

        public bool ShowInterstitial(Action<bool> onClosed)
        {
            // Kept after use, so a test can end the same ad twice and check that the caller still
            // gets one value.
            m_Interstitial = onClosed;
            return true;
        }

        public bool ShowRewardedVideo(Action<bool> onRewarded)
        {
            VideoShows++;
            m_Video = onRewarded;
            return true;
        }

        public void Raise(AdsEvent e) => OnOwnThread(() => Events?.Invoke(e, "from the fake"));

        public void EndVideo(bool rewarded) => OnOwnThread(() => m_Video?.Invoke(rewarded));

        public void EndInterstitial(bool closed) => OnOwnThread(() => m_Interstitial?.Invoke(closed));

        /// <summary>
        /// The report runs on another thread but has finished when this returns, so tests need no
        /// waiting and still see a foreign thread id. A report must not throw: an unhandled
        /// exception on that thread would end the test process.
        /// </summary>
        private static void OnOwnThread(Action report)
        {
            var thread = new Thread(() => report()) { IsBackground = true };
            thread.Start();
            thread.Join();
        }
    }

    private sealed class Rig : IDisposable
    {
        private readonly Engine.Scene.CurrentScope m_Scope;

        public Rig()
        {
            m_Scope = Scene.Enter();
            // Read only for its side effect; the value is discarded.
            _ = TimeController.instance;
            Service = AdService.instance!;
            Service.Configure(Ads, new GameSettings());
            Service.Initialize();
            // The thread that builds the rig also steps the scene, so its id is the one deliveries
            // must carry.
            MainThread = Environment.CurrentManagedThreadId;
        }

        public TestScene Test { get; } = new();

        public Engine.Scene Scene => Test.Scene;

        public ThreadedAds Ads { get; } = new();

        public AdService Service { get; }

        public int MainThread { get; }

        public List<(bool Value, int Thread)> Delivered { get; } = [];

        public void Record(bool value) => Delivered.Add((value, Environment.CurrentManagedThreadId));

        public void Run(double seconds)
        {
            // Time moves in whole steps, so 0.5 seconds takes three of them and covers 0.6.
            // Rounding can add a step: ten additions of 0.2 come out just below 2, so Run(2) takes
            // eleven. Tests should keep a margin around an interval.
            for (double t = 0; t < seconds; t += 0.2) Test.Step(0.2);
        }

        public void LoadVideo()
        {
            // One second beyond the interval makes sure the loop has asked for a video; the extra
            // step leaves time for the loaded report to be handled.
            Run(AdService.VIDEO_INTERVAL + 1);
            Test.Step();
            Assert.True(Service.IsVideoAvailable());
        }

        public void Dispose() => m_Scope.Dispose();
    }

    public static TheoryData<string, bool> VideoEndings => new()
    {
        { "watched to the end", true },
        { "closed before the reward", false },
        { "left the application", false },
        { "rewarded reported twice, then closed", true },
    };

    [Theory]
    [MemberData(nameof(VideoEndings))]
    public void A_video_delivers_one_value_on_the_main_thread(string ending, bool expected)
    {
        using var rig = new Rig();
        rig.LoadVideo();
        rig.Service.ShowVideo(rig.Record);
        // Showing uses up the loaded video at once, before its ending is known.
        Assert.Equal(AdService.LoadingState.None, rig.Service.VideoAdState);
        switch (ending)
        {
            case "watched to the end":
                rig.Ads.EndVideo(true);
                break;
            case "closed before the reward":
                rig.Ads.EndVideo(false);
                break;
            case "left the application":
                // The callback given to the fake is never invoked here, so false has to come from
                // the events alone.
                rig.Ads.Raise(AdsEvent.VideoLeftApplication);
                rig.Ads.Raise(AdsEvent.VideoClosed);
                break;
            default:
                // Three reports of a reward, two events and the callback, must still add up to one
                // delivered value.
                rig.Ads.Raise(AdsEvent.VideoRewarded);
                rig.Ads.Raise(AdsEvent.VideoRewarded);
                rig.Ads.EndVideo(true);
                break;
        }
        // Nothing reaches the game until the main thread runs the dispatch.
        Assert.Empty(rig.Delivered);
        rig.Run(2);
        Assert.Equal([(expected, rig.MainThread)], rig.Delivered);
    }

    [Fact]
    public void Show_interstitial_with_nothing_loaded_answers_false_before_returning()
    {
        using var rig = new Rig();
        bool? answer = null;
        bool shown = rig.Service.ShowInterstitial(v => answer = v);
        // A missing answer counts as true, so this also fails when the callback has not run by the
        // time ShowInterstitial returns.
        Assert.False(answer ?? true);
        Assert.False(shown);
    }

    [Fact]
    public void Show_video_while_loading_does_nothing_and_never_calls_back()
    {
        using var rig = new Rig();
        rig.Ads.LoadsOnRequest = false;
        rig.Run(AdService.VIDEO_INTERVAL + 1);
        Assert.Equal(AdService.LoadingState.Loading, rig.Service.VideoAdState);
        rig.Service.ShowVideo(rig.Record);
        rig.Run(30);
        Assert.Empty(rig.Delivered);
        Assert.Equal(0, rig.Ads.VideoShows);
        // The loop asks only while nothing is loading.
        Assert.Equal(1, rig.Ads.VideoRequests);
    }

    [Fact]
    public void A_failed_video_is_asked_for_again_within_one_video_tick()
    {
        using var rig = new Rig();
        rig.Ads.LoadsOnRequest = false;
        rig.Run(AdService.VIDEO_INTERVAL + 1);
        // The failure ends the loading state, so the next tick asks again and the count goes from
        // 1 to 2.
        rig.Ads.Raise(AdsEvent.VideoFailedToLoad);
        rig.Run(AdService.VIDEO_INTERVAL);
        Assert.Equal(2, rig.Ads.VideoRequests);
        Assert.Contains(rig.Test.Logs, l => l.Message.Contains("Video failed to load", StringComparison.Ordinal));
    }

    [Fact]
    public void The_video_loop_runs_on_game_time()
    {
        using var rig = new Rig();
        // The steps go on but game time stands still, so three intervals pass without a request.
        rig.Scene.Clock.TimeScale = 0f;
        rig.Run(AdService.VIDEO_INTERVAL * 3);
        Assert.Equal(0, rig.Ads.VideoRequests);
        rig.Scene.Clock.TimeScale = 1f;
        rig.Run(AdService.VIDEO_INTERVAL + 1);
        Assert.Equal(1, rig.Ads.VideoRequests);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)] // unreachable
    [InlineData(true, false, 0)] // disabled
    public void The_first_interstitial_is_asked_for_one_tick_after_start_up(bool reachable, bool enabled, int requests)
    {
        using var rig = new Rig();
        // Both switches are set after the service was initialized and still count, because the
        // first request waits for the tick.
        rig.Ads.Reachable = reachable;
        rig.Service.isEnabled = enabled;
        rig.Run(AdService.INTERSTITIAL_INTERVAL - 2);
        Assert.Equal(0, rig.Ads.InterstitialRequests);
        // The two runs add up to one second past the interval, so the tick falls between the two
        // checks.
        rig.Run(3);
        Assert.Equal(requests, rig.Ads.InterstitialRequests);
        Assert.Equal(requests == 1, rig.Service.IsInterstitialAvailable());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)] // the player left through the ad
    public void After_an_interstitial_is_shown_none_is_available_until_the_next_tick(bool closed, bool expected)
    {
        using var rig = new Rig();
        rig.Run(AdService.INTERSTITIAL_INTERVAL + 1);
        Assert.True(rig.Service.ShowInterstitial(rig.Record));
        rig.Ads.EndInterstitial(closed);
        rig.Ads.EndInterstitial(closed);
        rig.Run(1);
        Assert.Equal([(expected, rig.MainThread)], rig.Delivered);
        Assert.False(rig.Service.IsInterstitialAvailable());
        // Since start-up this makes two intervals less 3 seconds, just before the second tick; the
        // 5 seconds below lead 2 seconds past it.
        rig.Run(AdService.INTERSTITIAL_INTERVAL - 5);
        Assert.False(rig.Service.IsInterstitialAvailable());
        rig.Run(5);
        Assert.True(rig.Service.IsInterstitialAvailable());
        Assert.Equal(2, rig.Ads.InterstitialRequests);
    }

    [Fact]
    public void Losing_focus_during_an_interstitial_delivers_false_once_and_logs_it()
    {
        using var rig = new Rig();
        rig.Run(AdService.INTERSTITIAL_INTERVAL + 1);
        Assert.True(rig.Service.ShowInterstitial(rig.Record));
        rig.Scene.NotifyFocus(false);
        // The ad now reports a proper close, but the loss of focus has already settled the result
        // as false.
        rig.Ads.EndInterstitial(true);
        rig.Run(1);
        Assert.Equal([(false, rig.MainThread)], rig.Delivered);
        Assert.Contains(rig.Test.Logs, l => l.Message.Contains("lost focus", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_service_goes_on()
    {
        using var rig = new Rig();
        // Nothing is loaded yet, so this callback throws inside the call itself, while the video's
        // callback below throws during a later step. Both must end up in the log without stopping
        // the service, hence the count of 2.
        rig.Service.ShowInterstitial(_ => throw new InvalidOperationException("caller broke"));
        rig.LoadVideo();
        rig.Service.ShowVideo(_ => throw new InvalidOperationException("caller broke"));
        rig.Ads.EndVideo(true);
        rig.Run(1);
        Assert.Equal(2, rig.Test.Logs.Count(l => l.Message.Contains("caller broke", StringComparison.Ordinal)));
    }
}
