using Tornvale.Relay;

namespace Tornvale.Core;

/// <summary>Deployment settings of one game client: where the relay is and the services' identifiers.</summary>
public sealed class GameSettings
{
    public const string REGION = "eu";
    public const string STORE_PAGE_URL = "https://tornvale.example/rate";

    /// <summary>Relay application identifier: clients with another one never meet.</summary>
    public string AppId { get; init; } = "tornvale";

    public string AppVersion { get; init; } = typeof(GameSettings).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Where region "eu" is; by default the relay on this machine.</summary>
    public RelaySettings Relay { get; init; } = new();

    public string TopLeaderboardId { get; init; } = "leaderboard_total";

    public string DailyLeaderboardId { get; init; } = "leaderboard_daily";

    public string InterstitialAdUnitId { get; init; } = "interstitial";

    public string RewardedVideoAdUnitId { get; init; } = "rewarded_video";

    /// <summary>Devices an ads network should treat as test devices; a deployment constant, never the player's own id.</summary>
    public IReadOnlyList<string> AdTestDevices { get; init; } = [];

    /// <summary>
    /// Other clients' ships kept the old way: reports every 100 ms, each easing the copy a quarter of the way to a
    /// position that is already late. Kept to compare against; players never turn it on.
    /// </summary>
    public bool LegacyShipSync { get; set; }

    /// <summary>A client that only watches a replay: it never connects to a relay.</summary>
    public bool Offline { get; init; }

    /// <summary>Web address the info-message file is fetched under; null fetches nothing.</summary>
    public string? InfoBaseAddress { get; init; }
}
