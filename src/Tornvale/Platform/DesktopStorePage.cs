using System.Diagnostics;

namespace Tornvale.Platform;

/// <summary>Opens the game's web page in the desktop's browser.</summary>
public sealed class DesktopStorePage : IStorePage
{
    public DesktopStorePage(string url) => Url = url;

    public string Url { get; }

    public bool Open()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return false;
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
