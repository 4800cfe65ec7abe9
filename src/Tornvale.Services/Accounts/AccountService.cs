using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Tornvale.Services.Api;
using Tornvale.Services.Storage;

namespace Tornvale.Services.Accounts;

/// <summary>
/// Password-less accounts: a device secret signs in, a bearer token proves it afterwards, a recovery code moves
/// the account to a new secret. Only hashes of those are stored, and none of them is ever logged.
/// </summary>
public sealed class AccountService
{
    private readonly IGameStore m_Store;
    private readonly GameServicesOptions m_Options;
    private readonly TimeProvider m_Clock;
    private readonly ILogger<AccountService> m_Log;

    public AccountService(IGameStore store, GameServicesOptions options, TimeProvider clock, ILogger<AccountService> log)
    {
        m_Store = store;
        m_Options = options;
        m_Clock = clock;
        m_Log = log;
    }

    /// <summary>Signs a device in, creating its account (under the wanted name or a free variant of it) on first sight.</summary>
    public async Task<SignInResponse> SignInAsync(string deviceSecret, string? nickname, CancellationToken ct = default)
    {
        byte[] secretHash = Secrets.Hash(deviceSecret);
        var account = await m_Store.AccountBySecretAsync(secretHash, ct);
        bool created = false;
        if (account == null)
        {
            string wanted = NicknameRule.Normalize(nickname, out _) ?? NicknameRule.FALLBACK;
            long? id = await CreateWithFreeName(secretHash, wanted, ct);
            // A concurrent sign-in of the same device may have won the race; then its account is the one.
            account = id == null ? await m_Store.AccountBySecretAsync(secretHash, ct) : await m_Store.AccountAsync(id.Value, ct);
            if (account == null) throw new InvalidOperationException("the account vanished while signing in");
            created = id != null;
            if (created) m_Log.LogInformation("account {AccountId} created as {Nickname}", account.Id, account.Nickname);
        }
        return await IssueToken(account, created, ct);
    }

    /// <summary>The account of a bearer token, or null when the token is unknown or expired.</summary>
    public Task<AccountRow?> AuthenticateAsync(string token, CancellationToken ct = default) =>
        m_Store.AccountByTokenAsync(Secrets.Hash(token), Now, ct);

    public async Task<RenameResult> RenameAsync(long accountId, string? nickname, CancellationToken ct = default)
    {
        string? name = NicknameRule.Normalize(nickname, out string reason);
        if (name == null) return new RenameResult(RenameStatus.Invalid, "", reason);
        if (!await m_Store.RenameAsync(accountId, name, NicknameRule.Key(name), ct))
            return new RenameResult(RenameStatus.Taken, "", $"the nickname {name} is taken; choose another one");
        m_Log.LogInformation("account {AccountId} renamed to {Nickname}", accountId, name);
        return new RenameResult(RenameStatus.Renamed, name, "");
    }

    /// <summary>A new recovery code for the account; the one before stops working.</summary>
    public async Task<string> NewRecoveryCodeAsync(long accountId, CancellationToken ct = default)
    {
        string code = Secrets.NewRecoveryCode();
        await m_Store.SetRecoveryAsync(accountId, Secrets.Hash(Secrets.NormalizeRecoveryCode(code)!), ct);
        m_Log.LogInformation("account {AccountId} has a new recovery code", accountId);
        return code;
    }

    /// <summary>Moves the account of a recovery code to a device secret; null when the code is unknown.</summary>
    public async Task<SignInResponse?> RecoverAsync(string recoveryCode, string deviceSecret, CancellationToken ct = default)
    {
        string? code = Secrets.NormalizeRecoveryCode(recoveryCode);
        if (code == null) return null;
        long? id = await m_Store.RecoverAsync(Secrets.Hash(code), Secrets.Hash(deviceSecret), ct);
        if (id == null)
        {
            m_Log.LogInformation("recovery with an unknown code refused");
            return null;
        }
        var account = await m_Store.AccountAsync(id.Value, ct) ?? throw new InvalidOperationException("the recovered account vanished");
        m_Log.LogInformation("account {AccountId} recovered onto a new device", account.Id);
        return await IssueToken(account, false, ct);
    }

    private async Task<long?> CreateWithFreeName(byte[] secretHash, string wanted, CancellationToken ct)
    {
        foreach (string name in NicknameRule.Variants(wanted, RandomNumberGenerator.GetInt32).Prepend(wanted))
        {
            string key = NicknameRule.Key(name);
            if (await m_Store.IsNicknameTakenAsync(key, ct)) continue;
            var (result, id) = await m_Store.CreateAccountAsync(secretHash, name, key, Now, ct);
            switch (result)
            {
                case CreateAccountResult.Created:
                    return id;
                case CreateAccountResult.SecretTaken:
                    return null;
            }
        }
        throw new InvalidOperationException($"no free variant of the nickname {wanted}");
    }

    private async Task<SignInResponse> IssueToken(AccountRow account, bool created, CancellationToken ct)
    {
        string token = Secrets.NewToken();
        var expires = m_Clock.GetUtcNow() + m_Options.TokenLifetime;
        await m_Store.AddTokenAsync(account.Id, Secrets.Hash(token), expires.ToUnixTimeMilliseconds(), Now, m_Options.MaxTokensPerAccount, ct);
        return new SignInResponse(account.Id, account.Nickname, token, expires, created);
    }

    private long Now => m_Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
