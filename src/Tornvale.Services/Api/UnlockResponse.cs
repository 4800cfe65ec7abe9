/*
 * Answers an unlock call; an unknown achievement gets a 404 instead.
 */
namespace Tornvale.Services.Api;

public sealed record UnlockResponse(string Id, int State, bool NewlyUnlocked);
