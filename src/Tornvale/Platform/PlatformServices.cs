using Tornvale.Core;

namespace Tornvale.Platform;

/// <summary>The platform facilities one game client uses; the host picks the implementations.</summary>
public sealed class PlatformServices
{
    public IGameServices GameServices { get; init; } = new DesktopGameServices();

    private readonly IAdsProvider? m_Ads;
    private HouseAdsProvider? m_HouseAds;

    /// <summary>Our own ads from the built-in set unless the host names a provider (DesktopAds for none).</summary>
    public IAdsProvider Ads
    {
        get => m_Ads ?? (m_HouseAds ??= new HouseAdsProvider(new BuiltInHouseAds(), new Engine.RealTimeSource()));
        init => m_Ads = value;
    }

    public IToasts? Toasts { get; set; }

    /// <summary>The system clipboard; null where there is none (headless runs, tests).</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>The window the settings change; null without one.</summary>
    public IWindowControl? Window { get; set; }

    /// <summary>Screens drawn by the game that a provider's Show* calls can open; set once the screens are built.</summary>
    public IServiceScreens? Screens { get; set; }

    public IStorePage StorePage { get; init; } = new DesktopStorePage(GameSettings.STORE_PAGE_URL);

    public IHttpGet Http { get; init; } = new HttpGet();

    public ILinkOpener Links { get; init; } = new DesktopLinkOpener();
}
