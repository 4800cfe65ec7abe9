/*
 * Answers a successful rename with the name the account service returned.
 */
namespace Tornvale.Services.Api;

public sealed record NicknameResponse(string Nickname);
