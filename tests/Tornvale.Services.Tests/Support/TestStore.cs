using Microsoft.Extensions.Logging.Abstractions;
using Tornvale.Services.Storage;

namespace Tornvale.Services.Tests.Support;

/// <summary>A store of its own for one test: a SQLite file in a fresh folder, or a fresh PostgreSQL schema.</summary>
public sealed class TestStore : IAsyncDisposable
{
    private readonly TestFolder? m_Folder;
    private readonly string? m_Schema;

    private TestStore(IGameStore store, TestFolder? folder, string? schema, DatabaseOptions options)
    {
        Store = store;
        m_Folder = folder;
        m_Schema = schema;
        Options = options;
    }

    public IGameStore Store { get; }

    /// <summary>Options that open this same database again.</summary>
    public DatabaseOptions Options { get; }

    public static async Task<TestStore> OpenAsync(DatabaseProvider provider, TimeProvider? clock = null)
    {
        var options = await OptionsFor(provider);
        var store = GameStores.Open(options.Options, NullLoggerFactory.Instance, clock ?? TimeProvider.System);
        return new TestStore(store, options.Folder, options.Schema, options.Options);
    }

    /// <summary>Database options of a fresh database, for a host to open.</summary>
    public static async Task<(DatabaseOptions Options, TestFolder? Folder, string? Schema)> OptionsFor(DatabaseProvider provider)
    {
        if (provider == DatabaseProvider.Postgres)
        {
            var (schema, connection) = await PostgresTarget.CreateSchemaAsync();
            return (new DatabaseOptions { Provider = DatabaseProvider.Postgres, ConnectionString = connection }, null, schema);
        }
        var folder = new TestFolder();
        return (new DatabaseOptions { Provider = DatabaseProvider.Sqlite, DataFolder = folder.Path }, folder, null);
    }

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        if (m_Schema != null) await PostgresTarget.DropSchemaAsync(m_Schema);
        m_Folder?.Dispose();
    }
}
