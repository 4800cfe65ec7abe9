using Tornvale.Core;
using Tornvale.Platform;

namespace Tornvale.Services;

/// <summary>Shows the interstitial and the rewarded video when the ads provider has them loaded.</summary>
public sealed class AdService
{
    private readonly IAdsProvider m_Ads;
    private readonly GameSettings m_Settings;

    public AdService(IAdsProvider ads, GameSettings settings)
    {
        m_Ads = ads;
        m_Settings = settings;
    }

    public bool isEnabled { get; set; }

    public void Initialize()
    {
        isEnabled = true;
        m_Ads.RequestInterstitial(m_Settings.InterstitialAdUnitId);
        m_Ads.RequestRewardedVideo(m_Settings.RewardedVideoAdUnitId);
    }

    public bool IsInterstitialAvailable() => m_Ads.IsInterstitialLoaded;

    /// <summary>False, with the callback told so at once, when no interstitial is loaded.</summary>
    public bool ShowInterstitial(Action<bool>? callback)
    {
        if (IsInterstitialAvailable() && m_Ads.ShowInterstitial(shown => Callbacks.SafeCall(callback, shown)))
            return true;
        Callbacks.SafeCall(callback, false);
        return false;
    }

    public bool IsVideoAvailable() => m_Ads.IsRewardedVideoLoaded;

    /// <summary>Nothing happens, and the callback is never called, when no video is loaded.</summary>
    public void ShowVideo(Action<bool>? callback)
    {
        if (!IsVideoAvailable()) return;
        m_Ads.ShowRewardedVideo(rewarded => Callbacks.SafeCall(callback, rewarded));
    }
}
