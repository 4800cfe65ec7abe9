using System.Data.Common;

namespace Tornvale.Services.Storage;

/// <summary>A command inside a write transaction; a command the scope keeps for reuse survives its disposal.</summary>
internal sealed class ScopedCommand : IAsyncDisposable
{
    private readonly bool m_Kept;

    public ScopedCommand(DbCommand command, bool kept)
    {
        Command = command;
        m_Kept = kept;
    }

    public DbCommand Command { get; }

    public Task<int> ExecuteNonQueryAsync(CancellationToken ct) => Command.ExecuteNonQueryAsync(ct);

    public Task<object?> ExecuteScalarAsync(CancellationToken ct) => Command.ExecuteScalarAsync(ct);

    public Task<DbDataReader> ExecuteReaderAsync(CancellationToken ct) => Command.ExecuteReaderAsync(ct);

    public ValueTask DisposeAsync() => m_Kept ? ValueTask.CompletedTask : Command.DisposeAsync();
}
