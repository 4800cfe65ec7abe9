/*
 * Records which achievements an account has unlocked and when, and lists its refused deltas. The
 * two lists are plain reads; UnlockAsync writes, and relies on the table's primary key to keep one
 * row per account and achievement.
 */
namespace Tornvale.Services.Storage;

internal abstract partial class SqlGameStore
{
    public async Task<IReadOnlyDictionary<string, long>> UnlocksAsync(long id, CancellationToken ct = default)
    {
        await using var connection = await ReadAsync(ct);
        await using var command = Command(connection, null, "SELECT achievement_id, unlocked_at FROM achievement_unlocks WHERE account_id = @id", ("id", id));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var unlocks = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await reader.ReadAsync(ct)) unlocks[reader.GetString(0)] = reader.GetInt64(1);
        return unlocks;
    }

    public async Task<bool> UnlockAsync(long id, string achievementId, long nowMs, CancellationToken ct = default)
    {
        await using var scope = await WriteAsync(ct);
        // The first unlock time stands: a repeated call meets the existing key, inserts nothing
        // and gets 0 rows back, so the method returns false without an exception to handle.
        int added = await Execute(scope, """
            INSERT INTO achievement_unlocks (account_id, achievement_id, unlocked_at) VALUES (@id, @a, @now)
            ON CONFLICT (account_id, achievement_id) DO NOTHING
            """, ct, ("id", id), ("a", achievementId), ("now", nowMs));
        await scope.CommitAsync(ct);
        return added > 0;
    }

    public async Task<IReadOnlyList<RefusedDelta>> RefusalsAsync(long id, int count, CancellationToken ct = default)
    {
        await using var connection = await ReadAsync(ct);
        // The id settles the order of refusals with the same millisecond, so the cut made by LIMIT
        // does not vary between calls.
        await using var command = Command(connection, null, """
            SELECT at, claimed_total, delta, allowance, reason FROM refused_deltas
            WHERE account_id = @id ORDER BY at DESC, id DESC LIMIT @n
            """, ("id", id), ("n", count));
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<RefusedDelta>();
        while (await reader.ReadAsync(ct))
            rows.Add(new RefusedDelta(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetString(4)));
        return rows;
    }
}
