using Tornvale.Core;

namespace Tornvale.Platform;

/// <summary>The platform facilities one game client uses; the host picks the implementations.</summary>
public sealed class PlatformServices
{
    public IGameServices GameServices { get; init; } = new DesktopGameServices();

    public IAdsProvider Ads { get; init; } = new DesktopAds();

    public IToasts? Toasts { get; set; }

    /// <summary>Screens drawn by the game that a provider's Show* calls can open; set once the screens are built.</summary>
    public IServiceScreens? Screens { get; set; }

    public IStorePage StorePage { get; init; } = new DesktopStorePage(GameSettings.STORE_PAGE_URL);

    public IHttpGet Http { get; init; } = new HttpGet();

    public ILinkOpener Links { get; init; } = new DesktopLinkOpener();
}
