namespace Tornvale.Services.Api;

/// <summary>POST recover: a recovery code and the device secret the account moves to.</summary>
public sealed record RecoverRequest(string? RecoveryCode, string? DeviceSecret);
