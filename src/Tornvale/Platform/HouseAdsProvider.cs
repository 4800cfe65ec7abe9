/*
 * Loads one interstitial and one rewarded video at a time from an ad source and hands them to a
 * presenter. A request clears its slot, takes a new number and starts LoadAsync on a pool thread,
 * which checks the answer, stores it only if its number is still current, and then raises an
 * event. Show empties the slot, runs the presenter and reports the outcome to the source. The
 * slots, request numbers and failure time are shared between threads and guarded by one lock,
 * while callbacks and events run outside it.
 */
using Tornvale.Engine;

namespace Tornvale.Platform;

/// <summary>
/// The ads SDK of the desktop: our own ads, fetched in the background from a source and shown by a presenter drawn
/// over the game. Reachable while the source answered its last ask, or when that was a loop tick ago.
/// </summary>
public sealed class HouseAdsProvider : IAdsProvider
{
    public const int MAX_IMAGE_BYTES = 512 * 1024;
    public const int MAX_TITLE_CHARS = 80;
    public const int MAX_TEXT_CHARS = 400;
    public const float MIN_CLIP_SECONDS = 5f;
    public const float MAX_CLIP_SECONDS = 30f;
    public const float DEFAULT_CLIP_SECONDS = 15f;
    public static readonly TimeSpan REQUEST_TIMEOUT = TimeSpan.FromSeconds(5);
    public const double RETRY_AFTER_FAILURE_SECONDS = 120;

    private readonly IHouseAdSource m_Source;
    private readonly Lock m_Lock = new();
    private readonly ITimeSource m_Time;
    /// <summary>
    /// Monotonic time of the latest load that got no answer; null while the last finished load was
    /// answered.
    /// </summary>
    private double? m_FailedAt;
    private HouseAd? m_Interstitial;
    private HouseAd? m_Video;
    /// <summary>
    /// Number of the newest request for each kind. A load carries the number it started with, and a
    /// mismatch on its return marks it as superseded.
    /// </summary>
    private int m_InterstitialRequest;
    private int m_VideoRequest;

    public HouseAdsProvider(IHouseAdSource source, ITimeSource time, Func<string>? language = null)
    {
        m_Source = source;
        m_Time = time;
        Language = language ?? (() => "en");
    }

    /// <summary>How long the source may take to answer an ask or a report.</summary>
    public TimeSpan RequestTimeout { get; init; } = REQUEST_TIMEOUT;

    /// <summary>The player's language code, read on the main thread when an ad is asked for.</summary>
    public Func<string> Language { get; set; }

    /// <summary>
    /// Raised by LoadAsync on a pool thread, so handlers must not assume the main thread. The
    /// string is null on success and the reason on failure.
    /// </summary>
    public event Action<AdsEvent, string?>? Events;

    /// <summary>Shows an ad over the game and calls back once with whether it was watched or read to the end.</summary>
    public Func<HouseAd, Action<bool>, bool>? Presenter { get; set; }

    public bool IsInterstitialLoaded
    {
        get
        {
            lock (m_Lock) return m_Interstitial != null;
        }
    }

    public bool IsRewardedVideoLoaded
    {
        get
        {
            lock (m_Lock) return m_Video != null;
        }
    }

    public bool IsNetworkReachable
    {
        get
        {
            // After an unanswered load this stays false for 120 seconds, then turns true so that
            // callers may try again: a failure at 100 keeps it false until 220. An answered load
            // clears it at once.
            lock (m_Lock) return m_FailedAt is not { } at || m_Time.MonotonicSeconds - at >= RETRY_AFTER_FAILURE_SECONDS;
        }
    }

    public void RequestInterstitial(string adUnitId)
    {
        int request;
        lock (m_Lock)
        {
            // The old ad goes before the new load starts, so IsInterstitialLoaded is false until
            // that load succeeds.
            m_Interstitial = null;
            request = ++m_InterstitialRequest;
        }
        // Read here, on the caller's thread, because the delegate must not run on the pool thread
        // that does the load.
        string language = Language();
        _ = Task.Run(() => LoadAsync(HouseAdKind.Interstitial, language, request));
    }

    public void RequestRewardedVideo(string adUnitId)
    {
        int request;
        lock (m_Lock)
        {
            m_Video = null;
            request = ++m_VideoRequest;
        }
        string language = Language();
        _ = Task.Run(() => LoadAsync(HouseAdKind.Video, language, request));
    }

    public void DestroyInterstitial()
    {
        lock (m_Lock)
        {
            m_Interstitial = null;
            // Makes a load still in flight stale: one started as request 3 finds 4 on its return
            // and is dropped without an event.
            m_InterstitialRequest++;
        }
    }

    public bool ShowInterstitial(Action<bool> onClosed) => Show(HouseAdKind.Interstitial, onClosed);

    public bool ShowRewardedVideo(Action<bool> onRewarded) => Show(HouseAdKind.Video, onRewarded);

    /// <summary>The ad as it may be shown, or null with the reason when it breaks a cap.</summary>
    public static HouseAd? Checked(HouseAd ad, HouseAdKind kind, out string? refusal)
    {
        refusal = null;
        // The first broken rule gives the reason. A missing image passes, and so does one of
        // exactly MAX_IMAGE_BYTES.
        if (ad.Kind != kind) refusal = "kind " + ad.Kind + " where " + kind + " was asked";
        else if (ad.ImagePng is { Length: > MAX_IMAGE_BYTES }) refusal = "image of " + ad.ImagePng.Length + " bytes";
        else if (string.IsNullOrWhiteSpace(ad.Title)) refusal = "no title";
        if (refusal != null) return null;
        // A missing, relative or non-web link becomes null rather than refusing the ad, which can
        // still be shown without it.
        string? link = Uri.TryCreate(ad.Link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri.AbsoluteUri : null;
        // For a clip, 3 seconds becomes 5, 90 becomes 30, and zero or a negative length becomes
        // 15. Cards get 0.
        float duration = kind == HouseAdKind.Video
            ? (ad.DurationSeconds > 0f ? Math.Clamp(ad.DurationSeconds, MIN_CLIP_SECONDS, MAX_CLIP_SECONDS) : DEFAULT_CLIP_SECONDS)
            : 0f;
        return ad with
        {
            Title = Cap(ad.Title.Trim(), MAX_TITLE_CHARS),
            Text = Cap((ad.Text ?? "").Trim(), MAX_TEXT_CHARS),
            Link = link,
            DurationSeconds = duration,
        };
    }

    private bool Show(HouseAdKind kind, Action<bool> done)
    {
        var presenter = Presenter;
        HouseAd? ad;
        lock (m_Lock)
        {
            ad = kind == HouseAdKind.Video ? m_Video : m_Interstitial;
            if (ad == null || presenter == null) return false;
            // Taken under the same lock that found it, so two calls cannot show one ad. The slot
            // stays empty even if the presenter returns false; a new request must fill it.
            if (kind == HouseAdKind.Video) m_Video = null;
            else m_Interstitial = null;
        }
        int calls = 0;
        return presenter(ad, completed =>
        {
            // Exchange returns the old value: the first call sees 0 and goes on, later ones see 1
            // and stop, so a reward is granted once per showing.
            if (Interlocked.Exchange(ref calls, 1) != 0) return;
            _ = ReportAsync(ad.Id, completed);
            done(completed);
        });
    }

    private async Task LoadAsync(HouseAdKind kind, string language, int request)
    {
        HouseAd? ad = null;
        string? failure = null;
        bool answered = false;
        try
        {
            using var timeout = new CancellationTokenSource(RequestTimeout);
            var ask = m_Source.NextAsync(kind, language, timeout.Token);
            // Racing the ask against a delay ends the wait even when the source ignores its
            // cancellation token.
            var first = await Task.WhenAny(ask, Task.Delay(RequestTimeout, timeout.Token)).ConfigureAwait(false);
            if (first != ask) failure = "the ad source did not answer in time";
            else
            {
                var got = await ask.ConfigureAwait(false);
                // Set before the ad is checked: having no ad, or a refused one, still proves the
                // source reachable.
                answered = true;
                if (got == null) failure = "no ad";
                else ad = Checked(got, kind, out failure);
                if (failure != null && got != null) failure = "refused ad " + got.Id + ": " + failure;
            }
        }
        catch (Exception ex)
        {
            failure = ex.Message;
        }
        lock (m_Lock)
        {
            // Updated even by a superseded load, since its result still tells whether the source
            // answers.
            m_FailedAt = answered ? null : m_Time.MonotonicSeconds;
            int current = kind == HouseAdKind.Video ? m_VideoRequest : m_InterstitialRequest;
            if (current != request) return;
            if (kind == HouseAdKind.Video) m_Video = ad;
            else m_Interstitial = ad;
        }
        bool video = kind == HouseAdKind.Video;
        // Outside the lock, so a slow handler does not hold up other threads that need it.
        if (ad != null) Events?.Invoke(video ? AdsEvent.VideoLoaded : AdsEvent.InterstitialLoaded, null);
        else Events?.Invoke(video ? AdsEvent.VideoFailedToLoad : AdsEvent.InterstitialFailedToLoad, failure);
    }

    private async Task ReportAsync(string id, bool completed)
    {
        try
        {
            using var timeout = new CancellationTokenSource(RequestTimeout);
            await m_Source.ReportAsync(id, completed, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Counting is best effort: a lost report changes nothing for the player.
        }
    }

    private static string Cap(string text, int chars) => text.Length <= chars ? text : text[..chars];
}
