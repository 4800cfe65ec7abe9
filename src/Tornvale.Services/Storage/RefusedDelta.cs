/*
 * Carries one refused submission as read back from the refused_deltas table.
 */
namespace Tornvale.Services.Storage;

public sealed record RefusedDelta(long AtMs, long ClaimedTotal, long Delta, long Allowance, string Reason);
