using System.Data.Common;

namespace Tornvale.Services.Storage;

/// <summary>An open connection with a write transaction; disposing without commit rolls back.</summary>
internal sealed class WriteScope : IAsyncDisposable
{
    private readonly Action? m_Release;

    public WriteScope(DbConnection connection, DbTransaction transaction, Action? release)
    {
        Connection = connection;
        Transaction = transaction;
        m_Release = release;
    }

    public DbConnection Connection { get; }

    public DbTransaction Transaction { get; }

    public Task CommitAsync(CancellationToken ct) => Transaction.CommitAsync(ct);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Transaction.DisposeAsync();
            await Connection.DisposeAsync();
        }
        finally
        {
            m_Release?.Invoke();
        }
    }
}
