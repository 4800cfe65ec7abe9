/*
 * Carries the wanted name; a missing one reaches AccountService.RenameAsync as null.
 */
namespace Tornvale.Services.Api;

public sealed record RenameRequest(string? Nickname);
