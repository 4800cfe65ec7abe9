namespace Tornvale.Services.Api;

/// <summary>The day's leader, or null before anybody scored that day.</summary>
public sealed record BestOfDayResponse(string Day, LeaderboardRow? Best);
