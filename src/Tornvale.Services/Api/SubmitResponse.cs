namespace Tornvale.Services.Api;

/// <summary>
/// The totals the server holds after a submission. <paramref name="Reason"/> says why the delta was refused;
/// <paramref name="TotalAccepted"/> is false when the claimed total differed from the held one.
/// </summary>
public sealed record SubmitResponse(long Total, long Today, string Day, bool DeltaAccepted, bool TotalAccepted, string? Reason);
