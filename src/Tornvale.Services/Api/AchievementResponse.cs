namespace Tornvale.Services.Api;

/// <summary>An achievement for one account. State 0 unlocked, 1 revealed, 2 hidden; a hidden one's texts stay empty until unlocked.</summary>
public sealed record AchievementResponse(string Id, int State, string Title, string Description, DateTimeOffset? UnlockedAt);
