/*
 * Holds the bound configuration and turns it into the values the host uses. From binds the
 * sections over the defaults and resolves folders to full paths, but rejects nothing itself.
 * Problems then gathers the faults as text, so a caller can show them together. Check it before
 * reading RelayAddress or HttpAddress, which parse the bind strings on each read and throw on a
 * malformed one.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Tornvale.Services;

namespace Tornvale.Server;

/// <summary>Everything the server reads from its configuration, checked before anything starts.</summary>
internal sealed class ServerSettings
{
    public RelayHostSettings Relay { get; set; } = new();

    public HttpHostSettings Http { get; set; } = new();

    /// <summary>The info-messages file served at /tornvale/info_messages.xml; none when empty.</summary>
    public string? InfoFile { get; set; }

    public GameServicesOptions Services { get; set; } = new();

    public static ServerSettings From(IConfiguration configuration)
    {
        var settings = new ServerSettings();
        configuration.Bind(settings);
        // Asks the raw configuration, not the bound property, so a default in the options class
        // does not pass for a configured folder. The Create option makes the base folder if it is
        // missing.
        if (string.IsNullOrWhiteSpace(configuration["Services:Database:DataFolder"]))
            settings.Services.Database.DataFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tornvale-server");
        // Made absolute against the current directory now, so a later change of directory does not
        // move it.
        if (!string.IsNullOrWhiteSpace(settings.InfoFile)) settings.InfoFile = Path.GetFullPath(settings.InfoFile);
        // The ads folder is a top-level setting beside InfoFile; Services:Ads:Folder says the same.
        if (!string.IsNullOrWhiteSpace(configuration["Ads:Folder"])) settings.Services.Ads.Folder = Path.GetFullPath(configuration["Ads:Folder"]!);
        return settings;
    }

    public IPAddress RelayAddress => IPAddress.Parse(Relay.Bind);

    /// <summary>
    /// A blank Http.Bind follows the relay's address, so setting Relay:Bind alone moves both
    /// listeners.
    /// </summary>
    public IPAddress HttpAddress => IPAddress.Parse(string.IsNullOrWhiteSpace(Http.Bind) ? Relay.Bind : Http.Bind);

    /// <summary>
    /// The certificate path alone switches HTTPS on; the key path and password only decide how it
    /// is loaded.
    /// </summary>
    public bool UsesHttps => !string.IsNullOrWhiteSpace(Http.CertificatePath);

    /// <summary>What is wrong, one line per setting; empty when all is well.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (Relay.Port is < 0 or > IPEndPoint.MaxPort) problems.Add($"Relay:Port {Relay.Port} is not a port");
        // An unset port is null, which matches neither range and passes; Build then falls back to
        // the relay's port.
        if (Http.Port is < 0 or > IPEndPoint.MaxPort) problems.Add($"Http:Port {Http.Port} is not a port");
        if (!IPAddress.TryParse(Relay.Bind, out _)) problems.Add($"Relay:Bind {Relay.Bind} is not an IP address");
        if (!string.IsNullOrWhiteSpace(Http.Bind) && !IPAddress.TryParse(Http.Bind, out _)) problems.Add($"Http:Bind {Http.Bind} is not an IP address");
        if (Relay.MaxPeers < 1) problems.Add("Relay:MaxPeers must be at least 1");
        if (Relay.SummarySeconds < 0) problems.Add("Relay:SummarySeconds may not be negative");
        if (Relay.BusyPollUs is < 0 or > 1_000_000) problems.Add("Relay:BusyPollUs must be 0 to 1000000");
        if (Relay.Shards is < 0 or > 256) problems.Add("Relay:Shards must be 0 (one per core) to 256");
        // Shards take consecutive ports from ShardPort, and 0 shards counts as one per processor.
        // With ShardPort 65530, 6 shards end at 65535 and pass, while 7 would need 65536 and are
        // refused. ShardPort 0 skips the sum.
        if (Relay.ShardPort is < 0 or > IPEndPoint.MaxPort || Relay.ShardPort > 0 && Relay.ShardPort + (Relay.Shards > 0 ? Relay.Shards : Environment.ProcessorCount) - 1 > IPEndPoint.MaxPort)
            problems.Add($"Relay:ShardPort {Relay.ShardPort} leaves no room for the shards' ports");
        if (!string.IsNullOrWhiteSpace(Relay.PublicHost) && Uri.CheckHostName(Relay.PublicHost) == UriHostNameType.Unknown)
            problems.Add($"Relay:PublicHost {Relay.PublicHost} is not a host name or address");
        // Redis Cluster treats braces in a key as the hash tag that picks its slot, so a prefix
        // containing them would change where keys land.
        if (string.IsNullOrWhiteSpace(Relay.RedisPrefix) || Relay.RedisPrefix.IndexOfAny(['{', '}', ' ']) >= 0)
            problems.Add("Relay:RedisPrefix must be a word without braces or spaces");
        if (Relay.DrainSeconds is < 0 or > 86_400) problems.Add("Relay:DrainSeconds must be 0 to 86400");
        // Problem returns null when the limits are fine; otherwise its text follows the colon
        // directly.
        if (Relay.Limits.Problem() is { } limit) problems.Add("Relay:Limits:" + limit);
        if (UsesHttps && !File.Exists(Http.CertificatePath)) problems.Add($"Http:CertificatePath {Http.CertificatePath} does not exist");
        if (Services.Database.Provider == DatabaseProvider.Postgres && string.IsNullOrWhiteSpace(Services.Database.ConnectionString))
            problems.Add("PostgreSQL needs Services:Database:ConnectionString");
        if (Services.MaxBodyBytes is < 256 or > 1024 * 1024) problems.Add("Services:MaxBodyBytes must be 256 to 1048576");
        var ads = Services.Ads;
        // Equal bounds are allowed and leave exactly one clip length.
        if (ads.MinClipSeconds < 1 || ads.MaxClipSeconds < ads.MinClipSeconds)
            problems.Add("Services:Ads:MinClipSeconds must be at least 1 and at most Services:Ads:MaxClipSeconds");
        if (ads.MaxImageBytes is < 1024 or > 16 * 1024 * 1024) problems.Add("Services:Ads:MaxImageBytes must be 1024 to 16777216");
        if (ads.MaxImagePixels is < 1 or > 8192) problems.Add("Services:Ads:MaxImagePixels must be 1 to 8192");
        return problems;
    }
}
