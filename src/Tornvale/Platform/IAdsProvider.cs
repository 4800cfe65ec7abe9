namespace Tornvale.Platform;

/// <summary>The ads SDK: one interstitial and one rewarded video. Callbacks may come from any thread.</summary>
public interface IAdsProvider
{
    bool IsInterstitialLoaded { get; }

    bool IsRewardedVideoLoaded { get; }

    /// <summary>Whether the ads network can be reached now; an SDK that cannot tell says yes.</summary>
    bool IsNetworkReachable => true;

    /// <summary>Load and show events, raised on any thread; an SDK without them reports only through the show callbacks.</summary>
    event Action<AdsEvent, string?>? Events
    {
        add { }
        remove { }
    }

    void RequestInterstitial(string adUnitId);

    void RequestRewardedVideo(string adUnitId);

    /// <summary>Drops the current interstitial, loaded or not.</summary>
    void DestroyInterstitial()
    {
    }

    /// <summary>Shows the loaded interstitial; the callback gets whether it was shown.</summary>
    bool ShowInterstitial(Action<bool> onClosed);

    /// <summary>Shows the loaded video; the callback gets whether the reward was earned.</summary>
    bool ShowRewardedVideo(Action<bool> onRewarded);
}
