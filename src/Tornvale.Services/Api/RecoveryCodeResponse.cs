/*
 * Answers the recovery-code POST with the code the account service issued.
 */
namespace Tornvale.Services.Api;

public sealed record RecoveryCodeResponse(string RecoveryCode);
