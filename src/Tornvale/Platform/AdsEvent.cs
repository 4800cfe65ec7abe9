namespace Tornvale.Platform;

/// <summary>What an ads SDK reports about its interstitial and its rewarded video.</summary>
public enum AdsEvent
{
    InterstitialLoaded,
    InterstitialFailedToLoad,
    InterstitialClosed,
    InterstitialLeftApplication,
    VideoLoaded,
    VideoFailedToLoad,
    VideoOpening,
    VideoStarted,
    VideoRewarded,
    VideoClosed,
    VideoLeftApplication,
}
