namespace Tornvale.Services.Storage;

/// <summary>One account as stored; times are Unix milliseconds.</summary>
public sealed record AccountRow(long Id, string Nickname, long Total, long RefusedDeltas, long CreatedAtMs, long CreditFromMs);
