/*
 * Wraps the achievement list in an object, giving the JSON a named property.
 */
namespace Tornvale.Services.Api;

public sealed record AchievementsResponse(IReadOnlyList<AchievementResponse> Achievements);
