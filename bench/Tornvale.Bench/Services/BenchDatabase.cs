/*
 * Gives each measurement an empty database and removes it afterwards. CreateAsync picks a folder
 * or creates a schema and puts matching settings in Options; DisposeAsync undoes whichever was
 * made. Whatever was opened on Options should be closed before disposal.
 */
using Npgsql;
using Tornvale.Services;

namespace Tornvale.Bench.Services;

/// <summary>A database of the bench's own: a SQLite file in a temp folder, or a fresh PostgreSQL schema; removed afterwards.</summary>
internal sealed class BenchDatabase : IAsyncDisposable
{
    /// <summary>
    /// Either the folder or the schema is set, never both, and that decides what DisposeAsync
    /// removes. The server string accompanies the schema.
    /// </summary>
    private readonly string? m_Folder;
    private readonly string? m_Schema;
    private readonly string? m_Server;

    private BenchDatabase(DatabaseOptions options, string? folder, string? schema, string? server)
    {
        Options = options;
        m_Folder = folder;
        m_Schema = schema;
        m_Server = server;
    }

    public DatabaseOptions Options { get; }

    public static async Task<BenchDatabase> CreateAsync(DatabaseProvider provider, string? server)
    {
        if (provider == DatabaseProvider.Sqlite)
        {
            // Only the path is chosen here, which is why DisposeAsync checks that the folder
            // exists.
            string folder = Path.Combine(Path.GetTempPath(), "tornvale-bench", Guid.NewGuid().ToString("N"));
            return new BenchDatabase(new DatabaseOptions { DataFolder = folder }, folder, null, null);
        }
        string schema = "bench_" + Guid.NewGuid().ToString("N");
        // PostgreSQL needs a non-null server. The name holds only letters, digits and an
        // underscore, so it needs no quoting.
        await Execute(server!, $"CREATE SCHEMA {schema}");
        // With this search path, unqualified table names resolve to the new schema.
        var connection = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, MaxPoolSize = 200 }.ToString();
        return new BenchDatabase(new DatabaseOptions { Provider = DatabaseProvider.Postgres, ConnectionString = connection }, null, schema, server);
    }

    public async ValueTask DisposeAsync()
    {
        // Pooled connections stay open after use, and an open SQLite file cannot be deleted on
        // Windows. Both calls clear the pools of the whole process.
        NpgsqlConnection.ClearAllPools();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (m_Schema != null) await Execute(m_Server!, $"DROP SCHEMA {m_Schema} CASCADE");
        if (m_Folder != null && Directory.Exists(m_Folder)) Directory.Delete(m_Folder, recursive: true);
    }

    private static async Task Execute(string server, string sql)
    {
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
