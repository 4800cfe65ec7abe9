using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tornvale.Services.Storage;

namespace Tornvale.Services;

/// <summary>Creates or migrates the database as the host starts, so a bad connection shows at once and not at the first request.</summary>
internal sealed class GameServicesStartup : IHostedService
{
    private readonly IGameStore m_Store;
    private readonly ILogger<GameServicesStartup> m_Log;

    public GameServicesStartup(IGameStore store, ILogger<GameServicesStartup> log)
    {
        m_Store = store;
        m_Log = log;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await m_Store.MigrateAsync(cancellationToken);
        m_Log.LogInformation("game services: {Provider} database at schema version {Version}", m_Store.Provider, await m_Store.SchemaVersionAsync(cancellationToken));
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
