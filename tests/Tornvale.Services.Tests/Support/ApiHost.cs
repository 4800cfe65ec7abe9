using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tornvale.Services.Storage;

namespace Tornvale.Services.Tests.Support;

/// <summary>
/// The services hosted the way an application embeds them (AddGameServices + MapGameServices) on a real
/// Kestrel port picked by the system, with a clock the test drives and every log line kept.
/// </summary>
public sealed class ApiHost : IAsyncDisposable
{
    private readonly WebApplication m_App;
    private readonly TestFolder? m_Folder;
    private readonly string? m_Schema;

    private ApiHost(WebApplication app, TestFolder? folder, string? schema, ManualClock clock, CapturedLogs logs, Uri address)
    {
        m_App = app;
        m_Folder = folder;
        m_Schema = schema;
        Clock = clock;
        Logs = logs;
        Address = address;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public ManualClock Clock { get; }

    public CapturedLogs Logs { get; }

    public Uri Address { get; }

    public HttpClient Http { get; }

    public IGameStore Store => m_App.Services.GetRequiredService<IGameStore>();

    public GameServicesClient NewClient() => new(Http);

    public static async Task<ApiHost> StartAsync(Action<GameServicesOptions>? configure = null, DatabaseProvider provider = DatabaseProvider.Sqlite,
        string start = "2025-03-10T12:00:00Z")
    {
        var (database, folder, schema) = await TestStore.OptionsFor(provider);
        var options = new GameServicesOptions { Database = database };
        configure?.Invoke(options);
        var clock = new ManualClock(start);
        var logs = new CapturedLogs();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders().AddProvider(logs).SetMinimumLevel(LogLevel.Trace);
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddSingleton<TimeProvider>(clock);
        builder.Services.AddGameServices(options);
        var app = builder.Build();
        app.MapGameServices();
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ApiHost(app, folder, schema, clock, logs, new Uri(url + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await m_App.StopAsync();
        await m_App.DisposeAsync();
        if (m_Schema != null) await PostgresTarget.DropSchemaAsync(m_Schema);
        m_Folder?.Dispose();
    }
}
