/*
 * Assembles the web application and reports its addresses once it runs. Configuration merges the
 * sources into one root; Build takes that root with the ServerSettings, wires up logging, Kestrel,
 * the relay and the endpoints, and leaves starting the application to its caller. When the host
 * has started, a lifetime callback runs Announce, which reads the bound HTTP address through
 * HttpAddress and the UDP port from the same RelayHostedService instance that the host started.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging.Console;
using Tornvale.Services;

namespace Tornvale.Server;

/// <summary>Builds the server: configuration sources, logging, Kestrel, the relay, the game services, the info file and health.</summary>
internal static class ServerHost
{
    public const string SETTINGS_FILE = "tornvale-server.json";
    public const string ENVIRONMENT_PREFIX = "TORNVALE_";

    /// <summary>The configuration, lowest source first: the settings file, the environment, the command line.</summary>
    public static IConfigurationRoot Configuration(ServerCommandLine line, string? workingFolder = null)
    {
        // A settings file named on the command line must exist, or building the configuration
        // throws; the default one in the working folder may be missing.
        string settingsFile = line.SettingsFile ?? Path.Combine(workingFolder ?? Directory.GetCurrentDirectory(), SETTINGS_FILE);
        return new ConfigurationBuilder()
            .AddJsonFile(settingsFile, optional: line.SettingsFile == null, reloadOnChange: false)
            .AddEnvironmentVariables(ENVIRONMENT_PREFIX)
            .AddInMemoryCollection(line.Values)
            .Build();
    }

    /// <param name="configure">Lets a test replace services, e.g. the clock, before the host is built.</param>
    public static WebApplication Build(IConfiguration configuration, ServerSettings settings, Action<IServiceCollection>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        // Drops the builder's own default sources, so only the configuration passed in counts.
        // This has to come before ConfigureLogging, which reads builder.Configuration.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddConfiguration(configuration);
        ConfigureLogging(builder);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = InfoFileServer.MAX_REQUEST_BYTES;
            kestrel.Limits.MaxRequestLineSize = InfoFileServer.MAX_REQUEST_BYTES;
            kestrel.Limits.RequestHeadersTimeout = InfoFileServer.IO_TIMEOUT;
            // Loaded once while Kestrel's options are set up, so an unreadable certificate stops
            // the start instead of failing connection by connection.
            var certificate = settings.UsesHttps ? LoadCertificate(settings.Http) : null;
            // Without an Http.Port the relay's number is used for both: the relay listens on UDP
            // and Kestrel on TCP, whose port spaces are separate. Port 0 lets the system pick a
            // free one.
            kestrel.Listen(settings.HttpAddress, settings.Http.Port ?? settings.Relay.Port, listen =>
            {
                if (certificate != null) listen.UseHttps(certificate);
            });
        });
        builder.Services.AddSingleton(settings);
        // Registered by its own type first, then handed to the host through a factory, so both
        // resolve one instance. AddHostedService with the type alone would leave Announce unable
        // to resolve it.
        builder.Services.AddSingleton<RelayHostedService>();
        builder.Services.AddHostedService(provider => provider.GetRequiredService<RelayHostedService>());
        builder.Services.AddGameServices(settings.Services);
        // The host must outwait the relay's drain, with 10 seconds on top for the rest:
        // DrainSeconds 30 gives 40 seconds.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10 + settings.Relay.DrainSeconds));
        // Runs after the registrations above, because the last registration of a service is the
        // one resolved.
        configure?.Invoke(builder.Services);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Tornvale.Server");
        app.MapGameServices();
        // The line goes in as a named value, not as the template, so braces inside it are not
        // parsed as placeholders.
        new InfoFileEndpoint(settings.InfoFile, line => log.LogWarning("{InfoLine}", line)).Map(app);
        HealthEndpoint.Map(app);
        RelayMetrics.Map(app);
        DrainEndpoint.Map(app);
        // The bound ports are known only after the start, so the announcement waits for it.
        app.Lifetime.ApplicationStarted.Register(() => Announce(app, settings, log));
        return app;
    }

    /// <summary>The HTTP address as bound (the port is known only once Kestrel listens).</summary>
    public static Uri HttpAddress(WebApplication app)
    {
        string address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<Microsoft.AspNetCore.Hosting.Server.Features.IServerAddressesFeature>()!.Addresses.First();
        return new Uri(address.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "[::1]", StringComparison.Ordinal) + "/");
    }

    private static void ConfigureLogging(WebApplicationBuilder builder)
    {
        builder.Logging.ClearProviders();
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        // The minimum level applies only where no filter rule matches, so a default level in the
        // Logging section still overrides it.
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // One line per event, or one JSON object per event for a log collector; both keep the message's named values.
        if (string.Equals(builder.Configuration["Logging:Console:FormatterName"], ConsoleFormatterNames.Json, StringComparison.OrdinalIgnoreCase))
        {
            builder.Logging.AddJsonConsole(o =>
            {
                // The Z in the format is literal text; it is true only because the timestamp is
                // switched to UTC.
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            });
        }
        else
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.UseUtcTimestamp = true;
                // The simple formatter writes the timestamp as formatted, so the trailing space
                // separates it from the level.
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            });
        }
    }

    /// <summary>
    /// Needs a CertificatePath, which UsesHttps guarantees at the call in Build. A key path selects
    /// PEM files; without one the certificate file is read as PKCS#12, key included.
    /// </summary>
    private static X509Certificate2 LoadCertificate(HttpHostSettings http)
    {
        if (!string.IsNullOrWhiteSpace(http.CertificateKeyPath))
        {
            // The encrypted loader accepts only an encrypted key, so a plain key file must go
            // without a password.
            return string.IsNullOrEmpty(http.CertificatePassword)
                ? X509Certificate2.CreateFromPemFile(http.CertificatePath!, http.CertificateKeyPath)
                : X509Certificate2.CreateFromEncryptedPemFile(http.CertificatePath!, http.CertificatePassword, http.CertificateKeyPath);
        }
        return X509CertificateLoader.LoadPkcs12FromFile(http.CertificatePath!, http.CertificatePassword);
    }

    private static void Announce(WebApplication app, ServerSettings settings, ILogger log)
    {
        var address = HttpAddress(app);
        // The port comes from the running relay, not from the settings, where it may be 0.
        var relay = app.Services.GetRequiredService<RelayHostedService>();
        log.LogInformation("relay lobby on udp {Bind}:{RelayPort}; game services at {Address}api/v1/ ({Provider}); health at {Address}health",
            settings.Relay.Bind, relay.Port, address, settings.Services.Database.Provider, address);
        if (settings.InfoFile != null)
        {
            if (!File.Exists(settings.InfoFile)) log.LogInformation("info file: {InfoFile} does not exist yet; answering 404 until it does", settings.InfoFile);
            log.LogInformation("info file: serving {InfoFile} at {Address}tornvale/info_messages.xml", settings.InfoFile, address);
        }
        string? ads = Tornvale.Services.Ads.HouseAds.FolderOf(settings.Services);
        if (ads != null && Directory.Exists(ads)) log.LogInformation("house ads: serving the manifests in {AdFolder}", ads);
        else log.LogInformation("house ads: no folder at {AdFolder}; serving the built-in text ads", ads ?? "(none)");
        if (!settings.UsesHttps && !IPAddress.IsLoopback(settings.HttpAddress))
            log.LogWarning("plain HTTP on {Bind}: fine on a trusted LAN only; give a certificate (--cert) for anything wider", settings.HttpAddress);
        log.LogInformation("press Ctrl+C (or send SIGTERM) to stop");
    }
}
