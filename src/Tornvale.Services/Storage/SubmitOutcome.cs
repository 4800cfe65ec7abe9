using Tornvale.Services.Leaderboards;

namespace Tornvale.Services.Storage;

/// <summary>A stored submission: the verdict, and the account's score for the day it was filed under.</summary>
public sealed record SubmitOutcome(ScoreDecision Decision, long DayScore);
