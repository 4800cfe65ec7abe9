/*
 * Fills a database with many accounts for load tests and shows how the database plans the all-time
 * board's queries. Seeding inserts the accounts and recomputes both rank count tables in one
 * transaction, then refreshes the planner's statistics. A provider can replace the row-by-row
 * insert and supplies the prefix that turns a query into a plan request.
 */
using System.Data.Common;
using System.Text;

namespace Tornvale.Services.Storage;

internal abstract partial class SqlGameStore
{
    /// <summary>Adds many accounts without device secrets at once (for load tests), then rebuilds the rank counts.</summary>
    internal async Task SeedAccountsAsync(IEnumerable<(string Nickname, long Total)> accounts, CancellationToken ct = default)
    {
        // BeginWriteAsync does not wait for the schema as WriteAsync does, so the migration is
        // awaited here.
        await MigrateAsync(ct);
        await using (var scope = await BeginWriteAsync(ct))
        {
            await InsertManyAsync(scope, accounts, Clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
            // The counts are recomputed from the whole accounts table, earlier accounts included;
            // old rows would clash with the plain inserts below.
            await Execute(scope, "DELETE FROM total_counts", ct);
            await Execute(scope, "DELETE FROM total_buckets", ct);
            await Execute(scope, "INSERT INTO total_counts (score, n) SELECT total, COUNT(*) FROM accounts GROUP BY total", ct);
            // The division must give the same bucket as the right shift used for moves and ranks,
            // which holds for totals from 0 up: with a shift of 4, 35 / 16 and 35 >> 4 are both 2.
            await Execute(scope, $"INSERT INTO total_buckets (bucket, n) SELECT total / {1 << SchemaMigrations.BUCKET_SHIFT}, COUNT(*) FROM accounts GROUP BY total / {1 << SchemaMigrations.BUCKET_SHIFT}", ct);
            await scope.CommitAsync(ct);
        }
        await using var connection = await OpenAsync(ct);
        // Runs after the commit, so the statistics cover the new rows.
        await using var analyze = Command(connection, null, "ANALYZE");
        await analyze.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The database's plan for the total-board rank and top reads, one line per step.</summary>
    internal async Task<string> ExplainAsync(long score, CancellationToken ct = default)
    {
        long bucket = score >> SchemaMigrations.BUCKET_SHIFT;
        var text = new StringBuilder();
        foreach (var (title, sql, args) in new (string, string, (string, object)[])[]
        {
            ("rank", TOTAL_RANK_SQL, [("b", bucket), ("s", score), ("e", (bucket + 1) << SchemaMigrations.BUCKET_SHIFT)]),
            ("top 100", "SELECT a.id, a.nickname, a.total FROM accounts a ORDER BY a.total DESC, a.id LIMIT @n", [("n", 100)]),
        })
        {
            text.Append("  ").Append(title).AppendLine(":");
            // Opens without migrating, so the schema must already be in place.
            await using var connection = await OpenAsync(ct);
            await using var command = Command(connection, null, ExplainPrefix + sql, args);
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) text.Append("    ").AppendLine(reader.GetString(reader.FieldCount - 1));
        }
        return text.ToString();
    }

    /// <summary>"EXPLAIN …" in the dialect; the plan's text comes in the last column.</summary>
    protected abstract string ExplainPrefix { get; }

    protected virtual async Task InsertManyAsync(WriteScope scope, IEnumerable<(string Nickname, long Total)> accounts, long nowMs, CancellationToken ct)
    {
        // The order of these parameters matters, as the loop sets them by index: 0, 1 and 3 change
        // per row, while 2, the time, stays and fills both created_at and credit_from.
        await using var insert = Command(scope, "INSERT INTO accounts (nickname, nickname_key, created_at, credit_from, total) VALUES (@n, @k, @t, @t, @s)",
            ("n", ""), ("k", ""), ("t", nowMs), ("s", 0L));
        insert.Command.Prepare();
        foreach (var (nickname, total) in accounts)
        {
            insert.Command.Parameters[0].Value = nickname;
            insert.Command.Parameters[1].Value = Accounts.NicknameRule.Key(nickname);
            insert.Command.Parameters[3].Value = total;
            await insert.ExecuteNonQueryAsync(ct);
        }
    }

}
