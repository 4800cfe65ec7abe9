/*
 * Stores accounts, their sign-in tokens and their recovery codes. Account lookups share
 * ReadAccount, which opens a read connection and maps one row. Changes run in a write scope and
 * take effect through CommitAsync at the end, so a path that returns earlier does not commit.
 * Creating or dropping an account also calls AddToCounts in the same scope, because the rank
 * counts have to match the rows in accounts.
 */
using System.Data.Common;

namespace Tornvale.Services.Storage;

internal abstract partial class SqlGameStore
{
    /// <summary>
    /// ReadAccount takes these columns by position, so their order must match its reader calls, and
    /// each query must give accounts the alias a.
    /// </summary>
    private const string ACCOUNT_COLUMNS = "a.id, a.nickname, a.total, a.refused_deltas, a.created_at, a.credit_from";

    public Task<AccountRow?> AccountAsync(long id, CancellationToken ct = default) =>
        ReadAccount($"SELECT {ACCOUNT_COLUMNS} FROM accounts a WHERE a.id = @id", ct, ("id", id));

    public Task<AccountRow?> AccountBySecretAsync(byte[] secretHash, CancellationToken ct = default) =>
        ReadAccount($"SELECT {ACCOUNT_COLUMNS} FROM accounts a WHERE a.secret_hash = @h", ct, ("h", secretHash));

    /// <summary>
    /// A token whose expiry equals nowMs already counts as expired, as it does for the delete in
    /// AddTokenAsync.
    /// </summary>
    public Task<AccountRow?> AccountByTokenAsync(byte[] tokenHash, long nowMs, CancellationToken ct = default) =>
        ReadAccount($"SELECT {ACCOUNT_COLUMNS} FROM tokens t JOIN accounts a ON a.id = t.account_id WHERE t.hash = @h AND t.expires_at > @now",
            ct, ("h", tokenHash), ("now", nowMs));

    /// <summary>
    /// The answer can be out of date by the time a name is written. The UNIQUE constraint on
    /// nickname_key decides, and CreateAccountAsync and RenameAsync report its violation.
    /// </summary>
    public async Task<bool> IsNicknameTakenAsync(string nicknameKey, CancellationToken ct = default)
    {
        await using var connection = await ReadAsync(ct);
        await using var command = Command(connection, null, "SELECT COUNT(*) FROM accounts WHERE nickname_key = @k", ("k", nicknameKey));
        return await Scalar(command, ct) > 0;
    }

    public async Task<(CreateAccountResult Result, long Id)> CreateAccountAsync(byte[] secretHash, string nickname, string nicknameKey, long nowMs, CancellationToken ct = default)
    {
        await using var scope = await WriteAsync(ct);
        long id;
        try
        {
            // Credit starts at the creation time, so ScoreRule allows a new account 0 points until
            // time has passed.
            await using var insert = Command(scope,
                "INSERT INTO accounts (secret_hash, nickname, nickname_key, created_at, credit_from) VALUES (@h, @n, @k, @now, @now) RETURNING id",
                ("h", secretHash), ("n", nickname), ("k", nicknameKey), ("now", nowMs));
            id = await Scalar(insert, ct);
        }
        catch (DbException e) when (IsUniqueViolation(e, out string what))
        {
            // The violation's text tells the two unique values of this insert apart: it mentions
            // nickname for nickname_key, and anything else is taken as the secret.
            return (what.Contains("nickname", StringComparison.Ordinal) ? CreateAccountResult.NicknameTaken : CreateAccountResult.SecretTaken, 0);
        }
        // A new account starts with the column's default total of 0, so score 0 gains one holder.
        await AddToCounts(scope, 0, 1, ct);
        await scope.CommitAsync(ct);
        return (CreateAccountResult.Created, id);
    }

    public async Task<bool> RenameAsync(long id, string nickname, string nicknameKey, CancellationToken ct = default)
    {
        await using var scope = await WriteAsync(ct);
        try
        {
            await Execute(scope, "UPDATE accounts SET nickname = @n, nickname_key = @k WHERE id = @id", ct,
                ("n", nickname), ("k", nicknameKey), ("id", id));
        }
        catch (DbException e) when (IsUniqueViolation(e, out _))
        {
            return false;
        }
        await scope.CommitAsync(ct);
        return true;
    }

    public async Task AddTokenAsync(long id, byte[] tokenHash, long expiresMs, long nowMs, int keep, CancellationToken ct = default)
    {
        await using var scope = await WriteAsync(ct);
        await Execute(scope, "INSERT INTO tokens (hash, account_id, expires_at) VALUES (@h, @id, @e)", ct,
            ("h", tokenHash), ("id", id), ("e", expiresMs));
        // Runs after the insert so that the new token competes for a place too. Newest means
        // latest expiry: with keep at 2 and expiries of 100, 200 and 300, the token with 100 goes
        // even if it is still valid.
        await Execute(scope, """
            DELETE FROM tokens WHERE account_id = @id AND (expires_at <= @now OR hash NOT IN
                (SELECT hash FROM tokens WHERE account_id = @id ORDER BY expires_at DESC LIMIT @keep))
            """, ct, ("id", id), ("now", nowMs), ("keep", keep));
        await scope.CommitAsync(ct);
    }

    public async Task SetRecoveryAsync(long id, byte[] codeHash, CancellationToken ct = default)
    {
        await using var scope = await WriteAsync(ct);
        await Execute(scope, "UPDATE accounts SET recovery_hash = @h WHERE id = @id", ct, ("h", codeHash), ("id", id));
        await scope.CommitAsync(ct);
    }

    public async Task<long?> RecoverAsync(byte[] codeHash, byte[] secretHash, CancellationToken ct = default)
    {
        await using var scope = await WriteAsync(ct);
        long? id = await ScalarOrNull(scope, $"SELECT id FROM accounts WHERE recovery_hash = @h{ForUpdate}", ct, ("h", codeHash));
        if (id == null) return null;
        long? holder = await ScalarOrNull(scope, $"SELECT id FROM accounts WHERE secret_hash = @h AND id <> @id{ForUpdate}", ct,
            ("h", secretHash), ("id", id.Value));
        if (holder != null)
        {
            // Has to come before the secret moves to the recovered account, since secret_hash is
            // UNIQUE; several accounts may hold NULL there.
            await Execute(scope, "UPDATE accounts SET secret_hash = NULL WHERE id = @id", ct, ("id", holder.Value));
            // The account the new install made for itself goes away when it never earned anything.
            int dropped = await Execute(scope, """
                DELETE FROM accounts WHERE id = @id AND total = 0
                    AND NOT EXISTS (SELECT 1 FROM achievement_unlocks WHERE account_id = @id)
                """, ct, ("id", holder.Value));
            // Only a deleted row leaves the counts, and the condition above ensures that its total
            // was 0.
            if (dropped > 0) await AddToCounts(scope, 0, -1, ct);
        }
        await Execute(scope, "UPDATE accounts SET secret_hash = @h, recovery_hash = NULL WHERE id = @id", ct, ("h", secretHash), ("id", id.Value));
        // Tokens point to the account and not to the secret, so those issued before the recovery
        // would otherwise go on working.
        await Execute(scope, "DELETE FROM tokens WHERE account_id = @id", ct, ("id", id.Value));
        await scope.CommitAsync(ct);
        return id;
    }

    private async Task<AccountRow?> ReadAccount(string sql, CancellationToken ct, params (string Name, object Value)[] args)
    {
        await using var connection = await ReadAsync(ct);
        await using var command = Command(connection, null, sql, args);
        await using var reader = await command.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new AccountRow(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5));
    }

    private static async Task<long?> ScalarOrNull(WriteScope scope, string sql, CancellationToken ct, params (string Name, object Value)[] args)
    {
        await using var command = Command(scope, sql, args);
        var value = await command.ExecuteScalarAsync(ct);
        // No row and a NULL value both become null; converting instead of casting accepts
        // whichever integer type the provider returns.
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
