namespace Tornvale.Platform;

/// <summary>The ads SDK: one interstitial and one rewarded video. Callbacks may come from any thread.</summary>
public interface IAdsProvider
{
    bool IsInterstitialLoaded { get; }

    bool IsRewardedVideoLoaded { get; }

    void RequestInterstitial(string adUnitId);

    void RequestRewardedVideo(string adUnitId);

    /// <summary>Shows the loaded interstitial; the callback gets whether it was shown.</summary>
    bool ShowInterstitial(Action<bool> onClosed);

    /// <summary>Shows the loaded video; the callback gets whether the reward was earned.</summary>
    bool ShowRewardedVideo(Action<bool> onRewarded);
}
