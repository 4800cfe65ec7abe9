namespace Tornvale.Platform;

/// <summary>An achievement as the service lists it; state 0 means unlocked.</summary>
public sealed record AchievementRecord(string Id, int State);
