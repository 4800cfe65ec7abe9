namespace Tornvale.Services.Leaderboards;

/// <summary>The verdict on one submission.</summary>
/// <param name="Allowance">Points the rate bound allowed at that moment.</param>
/// <param name="Refusal">Why the delta was refused; null when it was accepted.</param>
public sealed record ScoreDecision(long AcceptedDelta, long HeldTotal, TotalCheck Total, long Allowance, string? Refusal)
{
    public bool DeltaRefused => Refusal != null;
}
