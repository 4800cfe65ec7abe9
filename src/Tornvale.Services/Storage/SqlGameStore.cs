/*
 * Holds what the SQL stores have in common: schema migration, connections and small command
 * helpers. Reads enter through ReadAsync and writes through WriteAsync; both await MigrateAsync
 * first and then use the provider's OpenAsync or BeginWriteAsync. All callers share one migration
 * task, kept in m_Migrated. A write lasts until its scope is committed, and a scope disposed
 * without a commit is rolled back.
 */
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Tornvale.Services.Storage;

/// <summary>
/// The SQL shared by SQLite and PostgreSQL; a provider adds its connections, locking and the few words the two
/// dialects spell differently. Every statement takes its values as parameters.
/// </summary>
internal abstract partial class SqlGameStore : IGameStore
{
    /// <summary>
    /// Guards m_Migrated, so callers arriving together start one migration; it is not held while
    /// they await it.
    /// </summary>
    private readonly object m_Gate = new();
    /// <summary>
    /// The latest attempt. Once it has succeeded, awaiting it again costs next to nothing, so each
    /// read and write can do so.
    /// </summary>
    private Task? m_Migrated;

    protected SqlGameStore(ILogger logger, TimeProvider clock)
    {
        Logger = logger;
        Clock = clock;
    }

    protected ILogger Logger { get; }

    protected TimeProvider Clock { get; }

    public abstract DatabaseProvider Provider { get; }

    /// <summary>Appended to a SELECT that reads a row it is about to change.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>
    /// Takes the place of {id} in the migration SQL, as BlobType does for {blob}.
    /// </summary>
    protected abstract string IdentityColumn { get; }

    protected abstract string BlobType { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Does not migrate, which lets Migrate use it. The caller must dispose the scope: with SQLite,
    /// that is what hands the single writer to the next write.
    /// </summary>
    protected abstract Task<WriteScope> BeginWriteAsync(CancellationToken ct);

    /// <summary>Keeps other processes from migrating the same database at the same time.</summary>
    protected abstract Task LockSchemaAsync(WriteScope scope, CancellationToken ct);

    /// <summary>True with the violated column or constraint when the error is a unique-key conflict.</summary>
    protected abstract bool IsUniqueViolation(DbException error, out string what);

    public abstract ValueTask DisposeAsync();

    public Task MigrateAsync(CancellationToken ct = default)
    {
        lock (m_Gate)
        {
            // A failed attempt is not remembered, so a database that comes up later is still migrated.
            if (m_Migrated == null || m_Migrated.IsFaulted || m_Migrated.IsCanceled) m_Migrated = Migrate(ct);
            return m_Migrated;
        }
    }

    /// <summary>
    /// Gives 0 for an empty schema_migrations table, but the table must exist, since nothing is
    /// migrated here.
    /// </summary>
    public async Task<int> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var command = Command(connection, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations");
        return Convert.ToInt32(await command.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Tests the connection only, not the schema. A database error means false; cancellation and
    /// other exceptions reach the caller.
    /// </summary>
    public async Task<bool> IsReachableAsync(CancellationToken ct = default)
    {
        try
        {
            await using var connection = await OpenAsync(ct);
            await using var command = Command(connection, null, "SELECT 1");
            await command.ExecuteScalarAsync(ct);
            return true;
        }
        catch (DbException)
        {
            return false;
        }
    }

    private async Task Migrate(CancellationToken ct)
    {
        // WriteAsync would await MigrateAsync, and so this very task, and never finish.
        await using var scope = await BeginWriteAsync(ct);
        // Locked before the version is read: a second process waits here, then sees the first
        // one's committed steps and skips them.
        await LockSchemaAsync(scope, ct);
        await Execute(scope, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct);
        await using (var read = Command(scope, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations"))
        {
            int current = Convert.ToInt32(await read.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
            foreach (var step in SchemaMigrations.All)
            {
                // current is read once, before the loop. At version 3, steps 1 to 3 are skipped
                // and 4 and 5 run, so a new step needs a number above those already released, and
                // the steps must be listed in ascending order.
                if (step.Version <= current) continue;
                await Execute(scope, step.Sql.Replace("{id}", IdentityColumn, StringComparison.Ordinal).Replace("{blob}", BlobType, StringComparison.Ordinal), ct);
                // Recorded in the same transaction as the step's own SQL, so a failure undoes both
                // and the next attempt starts from the old version.
                await Execute(scope, "INSERT INTO schema_migrations (version, description, applied_at) VALUES (@v, @d, @t)", ct,
                    ("v", step.Version), ("d", step.Description), ("t", Clock.GetUtcNow().ToUnixTimeMilliseconds()));
                Logger.LogInformation("game services: schema migrated to version {Version} ({Description}) on {Provider}", step.Version, step.Description, Provider);
            }
        }
        await scope.CommitAsync(ct);
    }

    /// <summary>A connection for reading, once the schema is in place.</summary>
    protected async Task<DbConnection> ReadAsync(CancellationToken ct)
    {
        await MigrateAsync(ct);
        return await OpenAsync(ct);
    }

    /// <summary>A write transaction, once the schema is in place.</summary>
    protected async Task<WriteScope> WriteAsync(CancellationToken ct)
    {
        await MigrateAsync(ct);
        return await BeginWriteAsync(ct);
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] args) =>
        NewCommand(connection, transaction, sql, args);

    /// <summary>
    /// Names come without the @ that the SQL text carries. WriteScope also builds its commands here
    /// and later finds the parameters again by these names.
    /// </summary>
    internal static DbCommand NewCommand(DbConnection connection, DbTransaction? transaction, string sql, (string Name, object Value)[] args)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// A scope may keep commands by their SQL text, so values belong in args: text that varied with
    /// them would add a new kept command each time.
    /// </summary>
    protected static ScopedCommand Command(WriteScope scope, string sql, params (string Name, object Value)[] args) => scope.Command(sql, args);

    protected static async Task<int> Execute(WriteScope scope, string sql, CancellationToken ct, params (string Name, object Value)[] args)
    {
        await using var command = Command(scope, sql, args);
        return await command.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<long> Scalar(ScopedCommand command, CancellationToken ct) => await Scalar(command.Command, ct);

    protected static async Task<long> Scalar(DbCommand command, CancellationToken ct)
    {
        var value = await command.ExecuteScalarAsync(ct);
        // No row and a NULL result both count as 0. Convert is used because the numeric type
        // varies; PostgreSQL, for one, sums bigint columns as numeric, which arrives as a decimal.
        return value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
