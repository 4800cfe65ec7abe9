using System.Diagnostics;

namespace Tornvale.Platform;

/// <summary>Opens http and https pages in the desktop's browser; any other scheme is refused.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public bool Open(Uri link)
    {
        if (!link.IsAbsoluteUri || (link.Scheme != Uri.UriSchemeHttps && link.Scheme != Uri.UriSchemeHttp)) return false;
        try
        {
            using var process = Process.Start(new ProcessStartInfo(link.AbsoluteUri) { UseShellExecute = true });
            return process != null;
        }
        catch (Exception)
        {
            // No browser or no desktop session: the caller reports it.
            return false;
        }
    }
}
