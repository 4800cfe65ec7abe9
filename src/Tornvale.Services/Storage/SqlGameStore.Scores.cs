/*
 * Stores score submissions and answers the leaderboard queries. A submission reads the account,
 * asks the caller for a decision and writes its results in one write transaction. The tables
 * total_counts and total_buckets repeat what accounts.total already says, grouped by score and by
 * score range, so each change of a total has to move them in the same transaction. RankAsync
 * relies on them for the all-time board and counts rows directly for a daily one. The board reads
 * take their columns and conditions from BoardShape and share ReadRows.
 */
using System.Data.Common;
using Tornvale.Services.Leaderboards;

namespace Tornvale.Services.Storage;

internal abstract partial class SqlGameStore
{
    /// <summary>The accounts above a score: whole buckets above its own, then single scores above it in its own bucket.</summary>
    internal const string TOTAL_RANK_SQL = """
        SELECT COALESCE((SELECT SUM(n) FROM total_buckets WHERE bucket > @b), 0)
             + COALESCE((SELECT SUM(n) FROM total_counts WHERE score > @s AND score < @e), 0)
        """;

    /// <summary>
    /// Calls decide while the transaction is open, so it should be quick and must not write to this
    /// store itself. An exception from it, or an unknown account, leaves before the commit and
    /// rolls everything back.
    /// </summary>
    public async Task<SubmitOutcome> SubmitAsync(long id, long claimedTotal, long delta, int day, long nowMs,
        Func<ScoreState, ScoreDecision> decide, CancellationToken ct = default)
    {
        await using var scope = await WriteAsync(ct);
        ScoreState state;
        // ForUpdate holds the row, where the dialect needs it, until the commit, so two
        // submissions cannot both decide from the same old total. The block closes the reader
        // before the next statement uses the connection.
        await using (var read = Command(scope, $"SELECT total, credit_from FROM accounts WHERE id = @id{ForUpdate}", ("id", id)))
        await using (var reader = await read.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) throw new KeyNotFoundException($"no account {id}");
            state = new ScoreState(reader.GetInt64(0), reader.GetInt64(1));
        }
        var decision = decide(state);
        // With nothing accepted, the total, credit_from and the rank counts all stay as they were;
        // credit_from moves to now only together with a new total.
        if (decision.AcceptedDelta > 0)
        {
            await Execute(scope, "UPDATE accounts SET total = @t, credit_from = @now WHERE id = @id", ct,
                ("t", decision.HeldTotal), ("now", nowMs), ("id", id));
            // state.Total is still the total from before the update: one account leaves that score
            // and enters HeldTotal.
            await AddToCounts(scope, state.Total, -1, ct, decision.HeldTotal);
        }
        // Tested apart from the accepted delta, so a decision that carries both writes both.
        // Refusal must be set whenever DeltaRefused is.
        if (decision.DeltaRefused)
        {
            await Execute(scope, "UPDATE accounts SET refused_deltas = refused_deltas + 1 WHERE id = @id", ct, ("id", id));
            await Execute(scope, """
                INSERT INTO refused_deltas (account_id, at, claimed_total, delta, allowance, reason)
                VALUES (@id, @now, @claimed, @delta, @allowance, @reason)
                """, ct, ("id", id), ("now", nowMs), ("claimed", claimedTotal), ("delta", delta), ("allowance", decision.Allowance),
                ("reason", decision.Refusal!));
        }
        long dayScore;
        // Runs even for an accepted delta of 0, because RETURNING is how the day's score is
        // learned: 40 stored plus 15 gives 55, plus 0 gives 40. A first submission with nothing
        // accepted leaves a row with score 0.
        await using (var upsert = Command(scope, """
            INSERT INTO daily_scores (day, account_id, score) VALUES (@day, @id, @d)
            ON CONFLICT (day, account_id) DO UPDATE SET score = daily_scores.score + excluded.score
            RETURNING score
            """, ("day", day), ("id", id), ("d", decision.AcceptedDelta)))
        {
            dayScore = await Scalar(upsert, ct);
        }
        await scope.CommitAsync(ct);
        return new SubmitOutcome(decision, dayScore);
    }

    public async Task<IReadOnlyList<BoardRow>> TopAsync(Board board, int count, CancellationToken ct = default)
    {
        var shape = BoardShape.Of(board);
        // A condition follows shape.Where directly, so that text must be empty or end in AND; TRUE
        // fills the place when there is nothing more to ask.
        return await ReadRows($"SELECT {shape.Columns} FROM {shape.From} WHERE {shape.Where} TRUE ORDER BY {shape.Score} DESC, {shape.Id} LIMIT @n",
            ct, shape.With(("n", count)));
    }

    /// <summary>
    /// Both lists run outward from the own row, nearest first. For score 100 and id 7, above could
    /// be 100/5, 100/3, 110/9, and below 100/8, 100/12, 90/2.
    /// </summary>
    public async Task<Neighbours> NeighboursAsync(Board board, BoardRow own, int count, CancellationToken ct = default)
    {
        var shape = BoardShape.Of(board);
        string head = $"SELECT {shape.Columns} FROM {shape.From} WHERE {shape.Where}";
        var args = shape.With(("s", own.Score), ("id", own.AccountId), ("n", count));
        // Ties are ordered by account id; each half reads at most count rows from the board's index.
        var above = new List<BoardRow>(await ReadRows($"{head} {shape.Score} = @s AND {shape.Id} < @id ORDER BY {shape.Id} DESC LIMIT @n", ct, args));
        // Higher scores are needed only when ties did not fill the list. This read may again bring
        // up to count rows, so Take trims the sum at the end.
        if (above.Count < count)
            above.AddRange(await ReadRows($"{head} {shape.Score} > @s ORDER BY {shape.Score}, {shape.Id} DESC LIMIT @n", ct, args));
        var below = new List<BoardRow>(await ReadRows($"{head} {shape.Score} = @s AND {shape.Id} > @id ORDER BY {shape.Id} LIMIT @n", ct, args));
        if (below.Count < count)
            below.AddRange(await ReadRows($"{head} {shape.Score} < @s ORDER BY {shape.Score} DESC, {shape.Id} LIMIT @n", ct, args));
        return new Neighbours(above.Take(count).ToList(), below.Take(count).ToList());
    }

    public async Task<BoardRow?> OwnRowAsync(Board board, long id, CancellationToken ct = default)
    {
        var shape = BoardShape.Of(board);
        var rows = await ReadRows($"SELECT {shape.Columns} FROM {shape.From} WHERE {shape.Where} {shape.Id} = @id", ct, shape.With(("id", id)));
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// Ranks by the number of scores strictly above, plus one, so equal scores share a rank: with
    /// 90, 80, 80 on the board, both 80s are second.
    /// </summary>
    public async Task<long> RankAsync(Board board, long score, CancellationToken ct = default)
    {
        await using var connection = await ReadAsync(ct);
        DbCommand command;
        if (board.IsDaily)
        {
            command = Command(connection, null, "SELECT COUNT(*) FROM daily_scores WHERE day = @day AND score > @s", ("day", board.Day), ("s", score));
        }
        else
        {
            // Both sums are short ranges of a primary key, however many accounts there are.
            long bucket = Math.Max(0, score) >> SchemaMigrations.BUCKET_SHIFT;
            // If the shift were 4, score 35 would give bucket 2 and an end of 48: buckets from 3
            // up are summed whole, then the single scores 36 to 47. Only the bucket is clamped at
            // 0; the score itself is passed unchanged.
            command = Command(connection, null, TOTAL_RANK_SQL, ("b", bucket), ("s", score), ("e", (bucket + 1) << SchemaMigrations.BUCKET_SHIFT));
        }
        await using (command)
        {
            return 1 + await Scalar(command, ct);
        }
    }

    /// <summary>Moves one account in the rank counts from <paramref name="score"/> (by <paramref name="change"/>) and, when given, to <paramref name="to"/>.</summary>
    private static async Task AddToCounts(WriteScope scope, long score, long change, CancellationToken ct, long? to = null)
    {
        const string COUNT = "INSERT INTO total_counts (score, n) VALUES (@k, @c) ON CONFLICT (score) DO UPDATE SET n = total_counts.n + excluded.n";
        const string COUNTS = "INSERT INTO total_counts (score, n) VALUES (@k, @c), (@k2, @c2) ON CONFLICT (score) DO UPDATE SET n = total_counts.n + excluded.n";
        const string BUCKET = "INSERT INTO total_buckets (bucket, n) VALUES (@k, @c) ON CONFLICT (bucket) DO UPDATE SET n = total_buckets.n + excluded.n";
        const string BUCKETS = "INSERT INTO total_buckets (bucket, n) VALUES (@k, @c), (@k2, @c2) ON CONFLICT (bucket) DO UPDATE SET n = total_buckets.n + excluded.n";
        long bucket = score >> SchemaMigrations.BUCKET_SHIFT;
        // Without a target a single score and its bucket change, as when an account enters or
        // leaves the counts. A row that falls to 0 stays and adds nothing to a rank sum.
        if (to is not long target)
        {
            await Execute(scope, COUNT, ct, ("k", score), ("c", change));
            await Execute(scope, BUCKET, ct, ("k", bucket), ("c", change));
            return;
        }
        // The rows go in in the order of their keys (the lower score first), so two moves never wait on each other crosswise.
        await Execute(scope, COUNTS, ct, ("k", score), ("c", change), ("k2", target), ("c2", -change));
        long targetBucket = target >> SchemaMigrations.BUCKET_SHIFT;
        // Within one bucket the two changes cancel out, and PostgreSQL refuses an upsert that
        // touches the same row twice. For the same reason target must differ from score in the
        // statement above.
        if (targetBucket != bucket) await Execute(scope, BUCKETS, ct, ("k", bucket), ("c", change), ("k2", targetBucket), ("c2", -change));
    }

    /// <summary>
    /// The query must select id, name and score in that order, since columns are read by position.
    /// </summary>
    private async Task<IReadOnlyList<BoardRow>> ReadRows(string sql, CancellationToken ct, (string Name, object Value)[] args)
    {
        await using var connection = await ReadAsync(ct);
        await using var command = Command(connection, null, sql, args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<BoardRow>();
        while (await reader.ReadAsync(ct)) rows.Add(new BoardRow(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        return rows;
    }
}
