namespace Tornvale.Services.Accounts;

/// <summary>The outcome of a rename: the stored name, or why there is none.</summary>
public sealed record RenameResult(RenameStatus Status, string Nickname, string Message);
