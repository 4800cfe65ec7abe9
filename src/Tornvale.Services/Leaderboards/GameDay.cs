namespace Tornvale.Services.Leaderboards;

/// <summary>The day a daily score belongs to: a UTC day that starts at a fixed hour rather than at midnight.</summary>
public static class GameDay
{
    /// <summary>When the game's day starts, for the server's boards and the client's own daily score alike.</summary>
    public static readonly TimeSpan STARTS_AT_UTC = TimeSpan.FromHours(7);

    public static DateOnly Of(DateTimeOffset now, TimeSpan dayStartsAtUtc) => DateOnly.FromDateTime((now.UtcDateTime - dayStartsAtUtc).Date);

    /// <summary>The day as stored: days since 0001-01-01.</summary>
    public static int Number(DateTimeOffset now, TimeSpan dayStartsAtUtc) => Of(now, dayStartsAtUtc).DayNumber;
}
