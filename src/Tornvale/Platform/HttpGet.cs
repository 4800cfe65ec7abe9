using Tornvale.Core;

namespace Tornvale.Platform;

/// <summary>HTTP GET on a worker thread; the answer comes back through the main-thread queue.</summary>
public sealed class HttpGet : IHttpGet
{
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(10);

    /// <summary>Bodies larger than this count as a failure: the game fetches only small text files.</summary>
    public const int MAX_BYTES = 256 * 1024;

    private readonly HttpClient m_Client = new() { Timeout = TIMEOUT, MaxResponseContentBufferSize = MAX_BYTES };

    public void Get(string url, Action<string?> onDone)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            onDone(null);
            return;
        }
        var dispatch = TimeController.instance;
        if (dispatch == null)
        {
            onDone(null);
            return;
        }
        _ = Fetch(uri, dispatch, onDone);
    }

    private async Task Fetch(Uri uri, TimeController dispatch, Action<string?> onDone)
    {
        string? text;
        try
        {
            text = await m_Client.GetStringAsync(uri).ConfigureAwait(false);
        }
        catch (Exception)
        {
            text = null;
        }
        dispatch.CallFromMainThread(onDone, text);
    }
}
