using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tornvale.Services.Storage;

/// <summary>
/// One SQLite file in write-ahead-log mode: readers never wait, and writes take turns on the store's one writer
/// connection instead of spinning on the file's busy lock.
/// </summary>
internal sealed class SqliteGameStore : SqlGameStore
{
    private const int SQLITE_CONSTRAINT = 19;

    private readonly string m_ConnectionString;
    private readonly SemaphoreSlim m_Writer = new(1, 1);
    private int m_WalSet;
    private SqliteConnection? m_WriterConnection;
    private readonly Dictionary<string, DbCommand> m_WriterCommands = new(StringComparer.Ordinal);

    public SqliteGameStore(string connectionString, ILogger logger, TimeProvider clock) : base(logger, clock)
    {
        m_ConnectionString = new SqliteConnectionStringBuilder(connectionString)
        {
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        DataSource = new SqliteConnectionStringBuilder(m_ConnectionString).DataSource;
    }

    /// <summary>The store's file in <paramref name="folder"/>, which is created when missing.</summary>
    public static SqliteGameStore InFolder(string folder, string fileName, ILogger logger, TimeProvider clock)
    {
        Directory.CreateDirectory(folder);
        string path = Path.GetFullPath(Path.Combine(folder, fileName));
        return new SqliteGameStore(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString(), logger, clock);
    }

    public string DataSource { get; }

    public override DatabaseProvider Provider => DatabaseProvider.Sqlite;

    protected override string ForUpdate => "";

    protected override string IdentityColumn => "INTEGER PRIMARY KEY";

    protected override string BlobType => "BLOB";

    protected override string ExplainPrefix => "EXPLAIN QUERY PLAN ";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(m_ConnectionString);
        try
        {
            await connection.OpenAsync(ct);
            // The log mode is kept in the file; the sync level is per connection. NORMAL in WAL mode never
            // corrupts, and at worst loses the last commits on a power cut, not on a crash of the server.
            string pragmas = Interlocked.Exchange(ref m_WalSet, 1) == 0
                ? "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;"
                : "PRAGMA synchronous = NORMAL;";
            await using var command = connection.CreateCommand();
            command.CommandText = pragmas;
            await command.ExecuteNonQueryAsync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override async Task<WriteScope> BeginWriteAsync(CancellationToken ct)
    {
        await m_Writer.WaitAsync(ct);
        try
        {
            // Writes take turns anyway, so one connection kept open serves them all without reopening.
            m_WriterConnection ??= (SqliteConnection)await OpenAsync(ct);
            // Immediate: the write lock is taken at once, so a read-then-write transaction cannot be refused midway.
            var transaction = m_WriterConnection.BeginTransaction(deferred: false);
            return new WriteScope(m_WriterConnection, transaction, () => m_Writer.Release(), m_WriterCommands);
        }
        catch
        {
            await DropWriter();
            m_Writer.Release();
            throw;
        }
    }

    private async Task DropWriter()
    {
        if (m_WriterConnection == null) return;
        foreach (var command in m_WriterCommands.Values) await command.DisposeAsync();
        m_WriterCommands.Clear();
        await m_WriterConnection.DisposeAsync();
        m_WriterConnection = null;
    }

    protected override Task LockSchemaAsync(WriteScope scope, CancellationToken ct) => Task.CompletedTask;

    protected override bool IsUniqueViolation(DbException error, out string what)
    {
        what = error.Message;
        return error is SqliteException { SqliteErrorCode: SQLITE_CONSTRAINT } && error.Message.Contains("UNIQUE", StringComparison.Ordinal);
    }

    public override async ValueTask DisposeAsync()
    {
        await m_Writer.WaitAsync();
        await DropWriter();
        // Pooled connections keep the file open; a store that is done lets it go (tests delete their folders).
        using (var connection = new SqliteConnection(m_ConnectionString)) SqliteConnection.ClearPool(connection);
        m_Writer.Dispose();
    }
}
