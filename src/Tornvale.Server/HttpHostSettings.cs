namespace Tornvale.Server;

/// <summary>The HTTP side's settings, bound from the "Http" section.</summary>
internal sealed class HttpHostSettings
{
    public const int DEFAULT_PORT = 8080;

    /// <summary>TCP port; 0 picks a free one.</summary>
    public int Port { get; set; } = DEFAULT_PORT;

    /// <summary>Address to listen on; empty means the relay's.</summary>
    public string? Bind { get; set; }

    /// <summary>A PFX, or a PEM certificate with <see cref="CertificateKeyPath"/>: with it the port speaks HTTPS only.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificateKeyPath { get; set; }

    public string? CertificatePassword { get; set; }
}
