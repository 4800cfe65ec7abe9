namespace Tornvale.Services.Storage;

/// <summary>
/// Everything the game services keep. Implementations hold all SQL; every value goes in as a parameter.
/// Hashes are of secrets, never the secrets themselves. Times are Unix milliseconds.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    DatabaseProvider Provider { get; }

    /// <summary>Creates or upgrades the schema; safe to call from several processes at once.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task<int> SchemaVersionAsync(CancellationToken ct = default);

    Task<bool> IsReachableAsync(CancellationToken ct = default);

    Task<AccountRow?> AccountAsync(long id, CancellationToken ct = default);

    Task<AccountRow?> AccountBySecretAsync(byte[] secretHash, CancellationToken ct = default);

    /// <summary>The account of an unexpired token.</summary>
    Task<AccountRow?> AccountByTokenAsync(byte[] tokenHash, long nowMs, CancellationToken ct = default);

    Task<bool> IsNicknameTakenAsync(string nicknameKey, CancellationToken ct = default);

    Task<(CreateAccountResult Result, long Id)> CreateAccountAsync(byte[] secretHash, string nickname, string nicknameKey, long nowMs, CancellationToken ct = default);

    /// <summary>False when another account holds the name.</summary>
    Task<bool> RenameAsync(long id, string nickname, string nicknameKey, CancellationToken ct = default);

    /// <summary>Stores a token and drops the account's expired ones and those past the newest <paramref name="keep"/>.</summary>
    Task AddTokenAsync(long id, byte[] tokenHash, long expiresMs, long nowMs, int keep, CancellationToken ct = default);

    /// <summary>Replaces the account's recovery code.</summary>
    Task SetRecoveryAsync(long id, byte[] codeHash, CancellationToken ct = default);

    /// <summary>
    /// Gives the account of a recovery code to a device secret: the code is used up, the account's tokens are
    /// revoked, and an account that held the secret before lets go of it. Null when no account has the code.
    /// </summary>
    Task<long?> RecoverAsync(byte[] codeHash, byte[] secretHash, CancellationToken ct = default);

    /// <summary>
    /// Applies one submission in one transaction: <paramref name="decide"/> gets the account's current state and
    /// its verdict is stored (total, the day's score, the rank counts, a refused delta's record).
    /// </summary>
    Task<SubmitOutcome> SubmitAsync(long id, long claimedTotal, long delta, int day, long nowMs, Func<Leaderboards.ScoreState, Leaderboards.ScoreDecision> decide, CancellationToken ct = default);

    Task<IReadOnlyList<BoardRow>> TopAsync(Board board, int count, CancellationToken ct = default);

    Task<Neighbours> NeighboursAsync(Board board, BoardRow own, int count, CancellationToken ct = default);

    /// <summary>The account's row on a board; null when it has none (no score filed that day).</summary>
    Task<BoardRow?> OwnRowAsync(Board board, long id, CancellationToken ct = default);

    /// <summary>1 + the number of rows with a higher score.</summary>
    Task<long> RankAsync(Board board, long score, CancellationToken ct = default);

    Task<IReadOnlyDictionary<string, long>> UnlocksAsync(long id, CancellationToken ct = default);

    /// <summary>True when this call unlocked it; false when it was unlocked before.</summary>
    Task<bool> UnlockAsync(long id, string achievementId, long nowMs, CancellationToken ct = default);

    /// <summary>The refused deltas on record for an account, newest first.</summary>
    Task<IReadOnlyList<RefusedDelta>> RefusalsAsync(long id, int count, CancellationToken ct = default);

    /// <summary>Adds to an ad's counts; the first report of an ad creates its row.</summary>
    Task CountAdAsync(string adId, long impressions, long completions, CancellationToken ct = default);

    /// <summary>Every ad's counts, by ad id.</summary>
    Task<IReadOnlyDictionary<string, AdCounts>> AdCountsAsync(CancellationToken ct = default);
}
