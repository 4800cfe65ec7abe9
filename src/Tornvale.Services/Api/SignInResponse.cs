namespace Tornvale.Services.Api;

/// <summary>A bearer token for the account; <paramref name="Created"/> tells a new account from a returning one.</summary>
public sealed record SignInResponse(long AccountId, string Nickname, string Token, DateTimeOffset ExpiresAt, bool Created);
