namespace Tornvale.Services;

/// <summary>Every setting of the game services, bound from the "Services" configuration section by the server.</summary>
public sealed class GameServicesOptions
{
    public DatabaseOptions Database { get; set; } = new();

    /// <summary>The house ads: their folder and bounds.</summary>
    public Ads.AdOptions Ads { get; set; } = new();

    /// <summary>Identifier of the all-time total leaderboard, as the game names it.</summary>
    public string TotalLeaderboardId { get; set; } = "leaderboard_total";

    /// <summary>Identifier of the daily leaderboard, as the game names it.</summary>
    public string DailyLeaderboardId { get; set; } = "leaderboard_daily";

    /// <summary>The daily board turns over at this time of the UTC day.</summary>
    public TimeSpan DayStartsAtUtc { get; set; } = Leaderboards.GameDay.STARTS_AT_UTC;

    /// <summary>The rate bound: points a delta may carry per minute since the last accepted non-zero delta.</summary>
    public double PointsPerMinute { get; set; } = 60;

    /// <summary>Credit of the rate bound stops growing after this long, so a dormant account cannot bank a jump.</summary>
    public TimeSpan MaxCreditTime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Score submissions one account may make per minute, on average.</summary>
    public double SubmitsPerMinute { get; set; } = 30;

    /// <summary>Score submissions one account may make in a burst.</summary>
    public int SubmitBurst { get; set; } = 10;

    /// <summary>Largest JSON body the API reads; larger ones are refused with 413.</summary>
    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>Most rows one leaderboard read returns.</summary>
    public int MaxEntries { get; set; } = 100;

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Sign-in tokens kept per account; older ones stop working.</summary>
    public int MaxTokensPerAccount { get; set; } = 20;
}
