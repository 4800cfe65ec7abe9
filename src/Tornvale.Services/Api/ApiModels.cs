namespace Tornvale.Services.Api;

// The JSON shapes of the API, shared by the server's endpoints and GameServicesClient. Names go out in camelCase.

/// <summary>POST sign-in: the device secret the game keeps in its profile, and the name wanted for a new account.</summary>
public sealed record SignInRequest(string? DeviceSecret, string? Nickname);

/// <summary>POST recover: a recovery code and the device secret the account moves to.</summary>
public sealed record RecoverRequest(string? RecoveryCode, string? DeviceSecret);

/// <summary>A bearer token for the account; <paramref name="Created"/> tells a new account from a returning one.</summary>
public sealed record SignInResponse(long AccountId, string Nickname, string Token, DateTimeOffset ExpiresAt, bool Created);

public sealed record RenameRequest(string? Nickname);

public sealed record NicknameResponse(string Nickname);

public sealed record RecoveryCodeResponse(string RecoveryCode);

/// <summary>The signed-in account: its name, its held total and rank, today's score, and how many deltas were refused.</summary>
public sealed record ProfileResponse(long AccountId, string Nickname, long Total, long Rank, long Today, string Day, long RefusedDeltas);

/// <summary>POST scores: the client's all-time total and the points of the battle just ended (0 for a refresh).</summary>
public sealed record SubmitRequest(long? Total, long? Delta);

/// <summary>
/// The totals the server holds after a submission. <paramref name="Reason"/> says why the delta was refused;
/// <paramref name="TotalAccepted"/> is false when the claimed total differed from the held one.
/// </summary>
public sealed record SubmitResponse(long Total, long Today, string Day, bool DeltaAccepted, bool TotalAccepted, string? Reason);

/// <summary>One ranked line; equal scores share a rank.</summary>
public sealed record LeaderboardRow(long Rank, string Nickname, long Score, bool Own);

/// <summary>A leaderboard read: its rows, and the caller's own row (null when it has none on that board).</summary>
/// <param name="Day">The game day of a daily board, as yyyy-MM-dd; null for the total board.</param>
public sealed record LeaderboardResponse(string LeaderboardId, string? Day, IReadOnlyList<LeaderboardRow> Entries, LeaderboardRow? Own);

/// <summary>The day's leader, or null before anybody scored that day.</summary>
public sealed record BestOfDayResponse(string Day, LeaderboardRow? Best);

/// <summary>An achievement for one account. State 0 unlocked, 1 revealed, 2 hidden; a hidden one's texts stay empty until unlocked.</summary>
public sealed record AchievementResponse(string Id, int State, string Title, string Description, DateTimeOffset? UnlockedAt);

public sealed record AchievementsResponse(IReadOnlyList<AchievementResponse> Achievements);

public sealed record UnlockResponse(string Id, int State, bool NewlyUnlocked);

/// <summary>Every error answer: a stable code for programs and a sentence for people.</summary>
public sealed record ApiError(string Error, string Message);
