namespace Tornvale.Services.Ads;

/// <summary>An interstitial card, or a rewarded clip that pays when watched to the end. Written lowercase on the wire and in manifests.</summary>
public enum AdKind
{
    Interstitial,
    Rewarded,
}
