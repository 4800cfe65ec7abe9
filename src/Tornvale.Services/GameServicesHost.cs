using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tornvale.Services;

/// <summary>
/// The game services on a Kestrel port of their own, for a program without a web host of its own (the game's
/// embedded server): <c>await GameServicesHost.StartAsync(options, IPAddress.Loopback, 0)</c>.
/// </summary>
public sealed class GameServicesHost : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private GameServicesHost(WebApplication app, Uri address)
    {
        m_App = app;
        Address = address;
    }

    /// <summary>The base address to give <see cref="GameServicesClient"/>'s HttpClient, ending in "/".</summary>
    public Uri Address { get; }

    public int Port => Address.Port;

    public IServiceProvider Services => m_App.Services;

    /// <param name="logs">Where the log goes; none when null.</param>
    /// <param name="configure">Replaces services before the host is built, e.g. the <see cref="TimeProvider"/>.</param>
    public static async Task<GameServicesHost> StartAsync(GameServicesOptions options, IPAddress address, int port,
        ILoggerProvider? logs = null, Action<IServiceCollection>? configure = null, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        if (logs != null) builder.Logging.AddProvider(logs).SetMinimumLevel(LogLevel.Debug);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.Listen(address, port);
        });
        configure?.Invoke(builder.Services);
        builder.Services.AddGameServices(options);
        var app = builder.Build();
        app.MapGameServices();
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new GameServicesHost(app, new Uri(bound + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }
}
