namespace Tornvale.Server;

/// <summary>The HTTP side's settings, bound from the "Http" section.</summary>
internal sealed class HttpHostSettings
{
    /// <summary>
    /// TCP port; 0 picks a free one. By default the relay's port number, so one "host:port" reaches the relay (UDP)
    /// and the services and info file (TCP) alike.
    /// </summary>
    public int? Port { get; set; }

    /// <summary>Address to listen on; empty means the relay's.</summary>
    public string? Bind { get; set; }

    /// <summary>A PFX, or a PEM certificate with <see cref="CertificateKeyPath"/>: with it the port speaks HTTPS only.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificateKeyPath { get; set; }

    public string? CertificatePassword { get; set; }
}
