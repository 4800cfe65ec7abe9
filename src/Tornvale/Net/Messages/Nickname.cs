namespace Tornvale.Net.Messages;

/// <summary>
/// Nicknames that come from other clients: the one rule of the profile and the services (plain text, 3 to 16
/// characters after trimming), and the form they are drawn in, where a name never opens markup of its own.
/// </summary>
public static class Nickname
{
    /// <summary>The name as the rule stores it, or null when it breaks the rule.</summary>
    public static string? Normalize(string? raw) => Profile.PlayerProfile.NormalizeNickname(raw, out _);

    /// <summary>The name for a rich-text label: every tag opener becomes a look-alike that is not one.</summary>
    public static string Plain(string? name) => (name ?? "").Replace("<", "\u2039", StringComparison.Ordinal);
}
