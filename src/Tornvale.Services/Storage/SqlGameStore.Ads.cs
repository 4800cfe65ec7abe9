/*
 * Keeps running impression and completion totals in one ad_counts row per ad; a write adds to the
 * row inside a transaction, and a read loads the whole table into a dictionary.
 */
namespace Tornvale.Services.Storage;

internal abstract partial class SqlGameStore
{
    public async Task CountAdAsync(string adId, long impressions, long completions, CancellationToken ct = default)
    {
        await using var scope = await WriteAsync(ct);
        // The database does the adding, so nothing is read first: a row at 10 and 2 given 3 and 1
        // ends at 13 and 3, and an unseen ad starts at 3 and 1.
        await Execute(scope, """
            INSERT INTO ad_counts (ad_id, impressions, completions) VALUES (@id, @i, @c)
            ON CONFLICT (ad_id) DO UPDATE SET impressions = ad_counts.impressions + @i, completions = ad_counts.completions + @c
            """, ct, ("id", adId), ("i", impressions), ("c", completions));
        await scope.CommitAsync(ct);
    }

    public async Task<IReadOnlyDictionary<string, AdCounts>> AdCountsAsync(CancellationToken ct = default)
    {
        await using var connection = await ReadAsync(ct);
        await using var command = Command(connection, null, "SELECT ad_id, impressions, completions FROM ad_counts");
        await using var reader = await command.ExecuteReaderAsync(ct);
        var counts = new Dictionary<string, AdCounts>(StringComparer.Ordinal);
        while (await reader.ReadAsync(ct)) counts[reader.GetString(0)] = new AdCounts(reader.GetInt64(1), reader.GetInt64(2));
        return counts;
    }
}
