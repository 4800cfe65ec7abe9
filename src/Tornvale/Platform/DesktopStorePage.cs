using System.Diagnostics;

namespace Tornvale.Platform;

/// <summary>Opens the game's web page in the desktop's browser; a placeholder address is never opened.</summary>
public sealed class DesktopStorePage : IStorePage
{
    public DesktopStorePage(string url) => Url = url;

    public string Url { get; }

    /// <summary>A web address on a host that is not one of the reserved example names.</summary>
    public bool IsAvailable => TryGetPage(Url, out _);

    public static bool TryGetPage(string url, out Uri page)
    {
        page = null!;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return false;
        if (IsPlaceholderHost(uri.Host)) return false;
        page = uri;
        return true;
    }

    /// <summary>Names reserved for examples never point at a real page.</summary>
    public static bool IsPlaceholderHost(string host)
    {
        host = host.TrimEnd('.').ToLowerInvariant();
        foreach (var reserved in (string[])["example", "example.com", "example.net", "example.org", "invalid", "test", "localhost"])
        {
            if (host == reserved || host.EndsWith("." + reserved, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public bool Open()
    {
        if (!TryGetPage(Url, out var uri)) return false;
        try
        {
            using var process = Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
            return process != null;
        }
        catch (Exception)
        {
            // No browser or no desktop session: the caller reports it.
            return false;
        }
    }
}
