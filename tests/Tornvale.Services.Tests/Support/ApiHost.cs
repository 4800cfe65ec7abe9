/*
 * Runs the game services inside the test process and hands tests an HTTP client, the store, the
 * logs and the clock to drive and inspect them. StartAsync gets a fresh database from
 * TestStore.OptionsFor, lets the caller adjust the options and starts the host. DisposeAsync then
 * takes everything down, the database last.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Tornvale.Services.Storage;

namespace Tornvale.Services.Tests.Support;

/// <summary>
/// The services hosted the way the game embeds them (GameServicesHost: AddGameServices + MapGameServices) on a
/// real Kestrel port picked by the system, with a clock the test drives and every log line kept.
/// </summary>
public sealed class ApiHost : IAsyncDisposable
{
    private readonly GameServicesHost m_Host;
    private readonly TestFolder? m_Folder;
    private readonly string? m_Schema;

    private ApiHost(GameServicesHost host, TestFolder? folder, string? schema, ManualClock clock, CapturedLogs logs)
    {
        m_Host = host;
        m_Folder = folder;
        m_Schema = schema;
        Clock = clock;
        Logs = logs;
        Http = new HttpClient { BaseAddress = host.Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public ManualClock Clock { get; }

    public CapturedLogs Logs { get; }

    public HttpClient Http { get; }

    public IGameStore Store => m_Host.Services.GetRequiredService<IGameStore>();

    public GameServicesClient NewClient() => new(Http);

    public static async Task<ApiHost> StartAsync(Action<GameServicesOptions>? configure = null, DatabaseProvider provider = DatabaseProvider.Sqlite,
        string start = "2025-03-10T12:00:00Z")
    {
        var (database, folder, schema) = await TestStore.OptionsFor(provider);
        var options = new GameServicesOptions { Database = database };
        // Runs after Database is set, so a caller can change single database options instead of
        // supplying them all.
        configure?.Invoke(options);
        var clock = new ManualClock(start);
        var logs = new CapturedLogs();
        var host = await GameServicesHost.StartAsync(options, IPAddress.Loopback, 0, logs, services => services.AddSingleton<TimeProvider>(clock));
        return new ApiHost(host, folder, schema, clock, logs);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await m_Host.DisposeAsync();
        // The host must be down before its database goes. Only PostgreSQL sets a schema and only
        // SQLite a folder, so one of these two steps applies.
        if (m_Schema != null) await PostgresTarget.DropSchemaAsync(m_Schema);
        m_Folder?.Dispose();
    }
}
