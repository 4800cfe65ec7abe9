namespace Tornvale.Platform;

/// <summary>The desktop build carries no ads SDK: nothing ever loads, so nothing is shown.</summary>
public sealed class DesktopAds : IAdsProvider
{
    public bool IsInterstitialLoaded => false;

    public bool IsRewardedVideoLoaded => false;

    public void RequestInterstitial(string adUnitId)
    {
    }

    public void RequestRewardedVideo(string adUnitId)
    {
    }

    public bool ShowInterstitial(Action<bool> onClosed) => false;

    public bool ShowRewardedVideo(Action<bool> onRewarded) => false;
}
