/*
 * Two timers in Update ask the provider for an interstitial and a rewarded video whenever none is
 * held or on its way, but only after Initialize has started them. A Show call parks the caller's
 * callback in a field and hands the ad to the provider. What the provider then reports, by event
 * or by the callback given to it, ends in OnAdsEvent, which resets the loading state and queues a
 * delivery. The delivery swaps the field for null, so of several reports about one ad only the
 * first answers the caller.
 */
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Services;

/// <summary>
/// Keeps one interstitial and one rewarded video loaded in the background and shows them on request. The provider
/// may report on a thread of its own: its handlers change the state here, and every callback into the game goes
/// through the main-thread dispatch.
/// </summary>
public sealed class AdService : ComponentSingleton<AdService>, IKeepAliveSingleton
{
    /// <summary>
    /// Used for the video only: a request moves None to Loading, an event or a poll moves it to
    /// Loaded, and showing or failing returns it to None, the one state in which the loop requests
    /// again.
    /// </summary>
    public enum LoadingState
    {
        None = 0,
        Loading = 1,
        Loaded = 2,
    }

    /// <summary>Real seconds between interstitial loop ticks.</summary>
    public const float INTERSTITIAL_INTERVAL = 120f;

    /// <summary>Game seconds between rewarded-video loop ticks.</summary>
    public const float VIDEO_INTERVAL = 10f;

    private IAdsProvider m_Ads;
    private GameSettings m_Settings;
    private TimeController? m_Time;
    /// <summary>
    /// Volatile because a provider thread may write it while the game thread reads it.
    /// </summary>
    private volatile LoadingState m_VideoAdState;
    /// <summary>
    /// True from the request on, not from the load, so it keeps the loop from asking twice; whether
    /// the ad can be shown also depends on the provider.
    /// </summary>
    private volatile bool m_interstitial;
    private Action<bool>? m_onVideoAdRewardedCallback;
    private Action<bool>? m_onInterstitialAdShownCallback;
    private bool m_LoopsRunning;
    /// <summary>
    /// A point in real time, unlike the video's wait, which is a remainder counted down by game
    /// time.
    /// </summary>
    private float m_NextInterstitialTick;
    private float m_VideoWait;

    public AdService()
    {
        m_Ads = new DesktopAds();
        m_Settings = new GameSettings();
    }

    public AdService(IAdsProvider ads, GameSettings settings)
    {
        m_Ads = ads;
        m_Settings = settings;
        m_Ads.Events += OnAdsEvent;
    }

    /// <summary>
    /// Checked at each interstitial tick; an interstitial already loaded can still be shown while
    /// this is false.
    /// </summary>
    public bool isEnabled { get; set; }

    public string AndroidInterstitialId => m_Settings.InterstitialAdUnitId;

    public string AndroidVideoId => m_Settings.RewardedVideoAdUnitId;

    /// <summary>The deployment's test devices, for a provider whose network asks for them with every request.</summary>
    public IReadOnlyList<string> TestDevices => m_Settings.AdTestDevices;

    public LoadingState VideoAdState => m_VideoAdState;

    public IAdsProvider Provider => m_Ads;

    /// <summary>Follows another provider from now on; the loops keep their timing.</summary>
    public void Configure(IAdsProvider ads, GameSettings settings)
    {
        if (!ReferenceEquals(ads, m_Ads))
        {
            m_Ads.Events -= OnAdsEvent;
            m_Ads = ads;
            m_Ads.Events += OnAdsEvent;
            // Both states described the old provider's ads; cleared, they let the next ticks
            // request from the new one.
            m_VideoAdState = LoadingState.None;
            m_interstitial = false;
        }
        else
        {
            // Removing first leaves exactly one subscription, whether or not the constructor made
            // one.
            m_Ads.Events -= OnAdsEvent;
            m_Ads.Events += OnAdsEvent;
        }
        m_Settings = settings;
    }

    /// <summary>Start-up: enables requests and starts the two loops (the first interstitial comes one tick later).</summary>
    public void Initialize()
    {
        isEnabled = true;
        m_Time ??= Scene.Current != null ? TimeController.instance : null;
        // A repeated call enables requests again but must not push the running timers back.
        if (m_LoopsRunning) return;
        m_LoopsRunning = true;
        Log("Interstitial loop started");
        if (Scene.Current is { } scene) m_NextInterstitialTick = scene.Clock.RealTimeSinceStartup + INTERSTITIAL_INTERVAL;
        m_VideoWait = VIDEO_INTERVAL;
    }

    public bool IsInterstitialAvailable() => m_interstitial && m_Ads.IsInterstitialLoaded;

    /// <summary>False, with the callback told so at once, when no interstitial is loaded.</summary>
    public bool ShowInterstitial(Action<bool>? callback)
    {
        if (IsInterstitialAvailable())
        {
            // Stored before showing, since the provider may report the end before its call
            // returns.
            Volatile.Write(ref m_onInterstitialAdShownCallback, callback);
            if (m_Ads.ShowInterstitial(closed => OnAdsEvent(closed ? AdsEvent.InterstitialClosed : AdsEvent.InterstitialLeftApplication, null)))
                return true;
            // Emptied so that a later event or loss of focus finds nobody waiting; the caller gets
            // its false directly below.
            Volatile.Write(ref m_onInterstitialAdShownCallback, null);
            DestroyInterstitial();
        }
        Callbacks.SafeCall(callback, false);
        return false;
    }

    public bool IsVideoAvailable()
    {
        // An SDK without load events is followed by asking it.
        if (m_VideoAdState == LoadingState.Loading && m_Ads.IsRewardedVideoLoaded) m_VideoAdState = LoadingState.Loaded;
        return m_VideoAdState == LoadingState.Loaded;
    }

    /// <summary>Nothing happens, and the callback is never called, unless the video is loaded.</summary>
    public void ShowVideo(Action<bool>? callback)
    {
        if (!IsVideoAvailable()) return;
        // Spent before it is shown, so a second call stops at the check above until another video
        // has loaded.
        m_VideoAdState = LoadingState.None;
        Volatile.Write(ref m_onVideoAdRewardedCallback, callback);
        bool shown = m_Ads.ShowRewardedVideo(rewarded =>
        {
            // The reward must go first: its true empties the field, and the false from closing
            // then finds no caller. Unrewarded, the closing alone delivers false.
            if (rewarded) OnAdsEvent(AdsEvent.VideoRewarded, null);
            OnAdsEvent(AdsEvent.VideoClosed, null);
        });
        if (!shown) OnAdsEvent(AdsEvent.VideoClosed, "the video could not be shown");
    }

    public void RequestInterstitial()
    {
        DestroyInterstitial();
        // Set before the request, so that a failure reported from inside the call can clear it and
        // is not overwritten.
        m_interstitial = true;
        m_Ads.RequestInterstitial(AndroidInterstitialId);
    }

    public void RequestVideo()
    {
        m_VideoAdState = LoadingState.Loading;
        m_Ads.RequestRewardedVideo(AndroidVideoId);
    }

    protected override void Initialization() => m_Time = TimeController.instance;

    protected override void Finalization() => m_Ads.Events -= OnAdsEvent;

    protected override void Update()
    {
        if (!m_LoopsRunning) return;
        var clock = Scene.Clock;
        if (clock.RealTimeSinceStartup >= m_NextInterstitialTick)
        {
            // Counted from now, not from the missed deadline, so a long stall gives one tick and
            // no burst.
            m_NextInterstitialTick = clock.RealTimeSinceStartup + INTERSTITIAL_INTERVAL;
            if (isEnabled && m_Ads.IsNetworkReachable && !m_interstitial)
            {
                try
                {
                    RequestInterstitial();
                }
                catch (Exception ex)
                {
                    // The request had already set the flag; left true, it would block every later
                    // tick.
                    m_interstitial = false;
                    Scene.Log.Error("Interstitial request failed: " + ex.Message);
                }
            }
        }
        m_VideoWait -= clock.DeltaTime;
        if (m_VideoWait > 0f) return;
        // Adding keeps the overshoot: a wait of 0.25 less a frame of 0.5 gives -0.25, and the next
        // wait is 9.75.
        m_VideoWait += VIDEO_INTERVAL;
        if (m_VideoAdState == LoadingState.None && m_Ads.IsNetworkReachable)
        {
            try
            {
                RequestVideo();
            }
            catch (Exception ex)
            {
                m_VideoAdState = LoadingState.None;
                Scene.Log.Error("Video request failed: " + ex.Message);
            }
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        // Losing focus matters only while a caller waits for an interstitial; that caller is told
        // false.
        if (focused || Volatile.Read(ref m_onInterstitialAdShownCallback) == null) return;
        DestroyInterstitial();
        Dispatch(() => DeliverInterstitial(false));
        Dispatch(() => Log("Interstitial abandoned: the application lost focus"));
    }

    /// <summary>The provider's events; any thread.</summary>
    private void OnAdsEvent(AdsEvent e, string? message)
    {
        switch (e)
        {
            // Nothing to store: IsInterstitialAvailable asks the provider itself.
            case AdsEvent.InterstitialLoaded:
                break;
            case AdsEvent.InterstitialClosed:
            case AdsEvent.InterstitialLeftApplication:
                DestroyInterstitial();
                bool closed = e == AdsEvent.InterstitialClosed;
                Dispatch(() => DeliverInterstitial(closed));
                break;
            case AdsEvent.InterstitialFailedToLoad:
                DestroyInterstitial();
                Dispatch(() => Log("Interstitial failed to load: " + message));
                // A caller may already be waiting when the failure arrives, and would otherwise
                // get no answer from it.
                if (Volatile.Read(ref m_onInterstitialAdShownCallback) != null) Dispatch(() => DeliverInterstitial(false));
                break;
            case AdsEvent.VideoLoaded:
                m_VideoAdState = LoadingState.Loaded;
                break;
            case AdsEvent.VideoFailedToLoad:
                m_VideoAdState = LoadingState.None;
                Dispatch(() => Log("Video failed to load: " + message));
                break;
            case AdsEvent.VideoOpening:
            case AdsEvent.VideoStarted:
                m_VideoAdState = LoadingState.None;
                break;
            case AdsEvent.VideoRewarded:
                Dispatch(() => DeliverVideo(true));
                break;
            case AdsEvent.VideoClosed:
                m_VideoAdState = LoadingState.None;
                Dispatch(() => DeliverVideo(false));
                break;
            case AdsEvent.VideoLeftApplication:
                Dispatch(() => DeliverVideo(false));
                m_VideoAdState = LoadingState.None;
                break;
        }
    }

    private void DestroyInterstitial()
    {
        m_interstitial = false;
        m_Ads.DestroyInterstitial();
    }

    // The field is read when the step runs, so only the first step to run reaches the caller.
    private void DeliverInterstitial(bool value) => Callbacks.SafeCall(Interlocked.Exchange(ref m_onInterstitialAdShownCallback, null), value);

    private void DeliverVideo(bool value) => Callbacks.SafeCall(Interlocked.Exchange(ref m_onVideoAdRewardedCallback, null), value);

    private void Dispatch(Action step)
    {
        // Copied once so the check and the call see the same controller; with none, the step runs
        // at once on the calling thread.
        var time = m_Time;
        if (time != null) time.CallFromMainThread(step);
        else step();
    }

    private static void Log(string line) => Scene.Current?.Log.Info(line);
}
