/*
 * Holds the ordered SQL steps that build the schema, from accounts and tokens to scores,
 * achievements and ad counts. Each step carries a version, and Latest reads it off the final
 * entry, so a new step goes at the end with a higher number. The {id} and {blob} marks must be
 * replaced with real column types before a step can run. Step 2 also fills what it adds from
 * accounts that already exist, so the order of its statements matters.
 */
namespace Tornvale.Services.Storage;

/// <summary>
/// The schema, step by step. A step, once released, never changes: a new need is a new step, so every
/// database, however old, arrives at the same schema.
/// </summary>
internal static class SchemaMigrations
{
    /// <summary>Scores per bucket in the rank counts: a rank sums the buckets above and the scores inside its own.</summary>
    public const int BUCKET_SHIFT = 10;

    /// <summary>
    /// Step 2 counts existing accounts into total_counts and total_buckets, which later writes must
    /// keep in line with accounts.total. Its divisor 1024 is 2 to the power BUCKET_SHIFT, so the
    /// two must agree: a total of 2500 falls in bucket 2, which covers 2048 to 3071. Deleting an
    /// account is declared to cascade to its tokens, scores, refusals and unlocks, but the two
    /// count tables hold no account id and need their own update.
    /// </summary>
    public static readonly IReadOnlyList<SchemaMigration> All =
    [
        new(1, "accounts and sign-in tokens", """
            CREATE TABLE accounts (
                id {id},
                secret_hash {blob} UNIQUE,
                recovery_hash {blob} UNIQUE,
                nickname TEXT NOT NULL,
                nickname_key TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE tokens (
                hash {blob} PRIMARY KEY,
                account_id BIGINT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX tokens_by_account ON tokens (account_id, expires_at);
            """),
        new(2, "leaderboards", """
            ALTER TABLE accounts ADD COLUMN total BIGINT NOT NULL DEFAULT 0;
            ALTER TABLE accounts ADD COLUMN credit_from BIGINT NOT NULL DEFAULT 0;
            ALTER TABLE accounts ADD COLUMN refused_deltas BIGINT NOT NULL DEFAULT 0;
            UPDATE accounts SET credit_from = created_at;
            CREATE INDEX accounts_by_total ON accounts (total DESC, id);
            CREATE TABLE daily_scores (
                day INTEGER NOT NULL,
                account_id BIGINT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                score BIGINT NOT NULL,
                PRIMARY KEY (day, account_id)
            );
            CREATE INDEX daily_scores_by_score ON daily_scores (day, score DESC, account_id);
            CREATE TABLE total_counts (score BIGINT PRIMARY KEY, n BIGINT NOT NULL);
            CREATE TABLE total_buckets (bucket BIGINT PRIMARY KEY, n BIGINT NOT NULL);
            INSERT INTO total_counts (score, n) SELECT total, COUNT(*) FROM accounts GROUP BY total;
            INSERT INTO total_buckets (bucket, n) SELECT total / 1024, COUNT(*) FROM accounts GROUP BY total / 1024;
            CREATE TABLE refused_deltas (
                id {id},
                account_id BIGINT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                at BIGINT NOT NULL,
                claimed_total BIGINT NOT NULL,
                delta BIGINT NOT NULL,
                allowance BIGINT NOT NULL,
                reason TEXT NOT NULL
            );
            CREATE INDEX refused_deltas_by_account ON refused_deltas (account_id, at);
            """),
        new(3, "achievements", """
            CREATE TABLE achievement_unlocks (
                account_id BIGINT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
                achievement_id TEXT NOT NULL,
                unlocked_at BIGINT NOT NULL,
                PRIMARY KEY (account_id, achievement_id)
            );
            """),
        new(4, "house ad counts", """
            CREATE TABLE ad_counts (
                ad_id TEXT PRIMARY KEY,
                impressions BIGINT NOT NULL DEFAULT 0,
                completions BIGINT NOT NULL DEFAULT 0
            );
            """),
    ];

    /// <summary>
    /// Right only while the last entry has the highest version.
    /// </summary>
    public static int Latest => All[^1].Version;
}
