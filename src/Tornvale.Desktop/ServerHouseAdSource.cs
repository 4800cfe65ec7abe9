using Tornvale.Platform;
using Tornvale.Services;
using AdKind = Tornvale.Services.Ads.AdKind;
using HouseAd = Tornvale.Platform.HouseAd;

namespace Tornvale.Desktop;

/// <summary>House ads from our server: the operator's ads, or its own built-in ones. No account or device goes with a request.</summary>
internal sealed class ServerHouseAdSource : IHouseAdSource, IDisposable
{
    public const int TIMEOUT_SECONDS = 10;

    private readonly HttpClient m_Http;
    private readonly GameServicesClient m_Client;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, HouseAdKind> m_Kinds = new();

    public ServerHouseAdSource(Uri address)
    {
        m_Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(TIMEOUT_SECONDS) };
        m_Client = new GameServicesClient(m_Http);
    }

    public async Task<HouseAd?> NextAsync(HouseAdKind kind, string language, CancellationToken cancel = default)
    {
        var ad = await m_Client.GetNextAdAsync(kind == HouseAdKind.Video ? AdKind.Rewarded : AdKind.Interstitial, language, cancel).ConfigureAwait(false);
        if (ad == null) return null;
        m_Kinds[ad.Id] = kind;
        byte[]? image = ad.ImageUrl != null ? await m_Client.GetAdImageAsync(ad.Id, ct: cancel).ConfigureAwait(false) : null;
        return new HouseAd(ad.Id, kind, ad.Title, ad.Text, ad.Link, ad.DurationSeconds ?? 0, image);
    }

    /// <summary>Every ad shown is an impression; a clip watched to the end is also a completion (cards have none).</summary>
    public async Task ReportAsync(string id, bool completed, CancellationToken cancel = default)
    {
        await m_Client.ReportAdAsync(id, completed: false, cancel).ConfigureAwait(false);
        if (completed && m_Kinds.TryGetValue(id, out var kind) && kind == HouseAdKind.Video)
            await m_Client.ReportAdAsync(id, completed: true, cancel).ConfigureAwait(false);
    }

    public void Dispose() => m_Http.Dispose();
}
