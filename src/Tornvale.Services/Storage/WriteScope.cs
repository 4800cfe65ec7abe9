using System.Data.Common;

namespace Tornvale.Services.Storage;

/// <summary>An open connection with a write transaction; disposing without commit rolls back.</summary>
internal sealed class WriteScope : IAsyncDisposable
{
    private readonly Action? m_Release;
    private readonly Dictionary<string, DbCommand>? m_Kept;

    /// <param name="kept">
    /// For a connection that outlives the transaction (a store's one writer): its prepared commands by SQL,
    /// reused so a statement is parsed once and not at every write.
    /// </param>
    public WriteScope(DbConnection connection, DbTransaction transaction, Action? release, Dictionary<string, DbCommand>? kept = null)
    {
        Connection = connection;
        Transaction = transaction;
        m_Release = release;
        m_Kept = kept;
    }

    public ScopedCommand Command(string sql, (string Name, object Value)[] args)
    {
        if (m_Kept == null) return new ScopedCommand(SqlGameStore.NewCommand(Connection, Transaction, sql, args), false);
        if (!m_Kept.TryGetValue(sql, out var command) || command.Parameters.Count != args.Length)
        {
            command?.Dispose();
            command = SqlGameStore.NewCommand(Connection, Transaction, sql, args);
            m_Kept[sql] = command;
            return new ScopedCommand(command, true);
        }
        command.Transaction = Transaction;
        foreach (var (name, value) in args) command.Parameters[name].Value = value;
        return new ScopedCommand(command, true);
    }

    public DbConnection Connection { get; }

    public DbTransaction Transaction { get; }

    public Task CommitAsync(CancellationToken ct) => Transaction.CommitAsync(ct);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Transaction.DisposeAsync();
            if (m_Kept == null) await Connection.DisposeAsync();
        }
        finally
        {
            m_Release?.Invoke();
        }
    }
}
