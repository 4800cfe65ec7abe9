/*
 * Answers the game-services interface from fixed data, without any network or storage. Each load
 * or sign-in calls its callback before the method returns, so callers must be ready for the result
 * at once. Calls that would submit, unlock or open a platform screen change nothing and return
 * false.
 */
using Tornvale.Platform;
using Tornvale.Progression;

namespace Tornvale.Hud;

/// <summary>Sample answers for the screen previews, so a picture of the service screens shows a filled board.</summary>
public sealed class PreviewGameServices : IGameServices
{
    /// <summary>
    /// Must stay sorted by falling score, because ranks are taken from the position in this array.
    /// </summary>
    private static readonly (string Name, long Score)[] s_Top =
    [
        ("Vega", 48210), ("Orion", 45975), ("Nova", 41230), ("Kestrel", 38800), ("Lyra", 36415),
        ("Draco", 33090), ("Zephyr", 30770), ("Sirius", 28125), ("Nebula", 25640), ("Comet", 23980),
    ];

    private readonly string m_Player;

    /// <summary>
    /// Only an empty name is replaced; one made of spaces is kept.
    /// </summary>
    public PreviewGameServices(string player) => m_Player = player.Length > 0 ? player : "Pilot";

    public bool IsSignedIn => true;

    public string PlayerName => m_Player;

    public void SignIn(Action<bool, string> onResult) => onResult(true, "");

    public void LoadScores(string leaderboardId, bool centredOnPlayer, int count, Action<LeaderboardResult?> onResult)
    {
        // The centred request ignores count and returns the player alone at rank 23, whose 9120
        // points fit below the tenth score of 23980. Otherwise a count of 3 gives Vega, Orion and
        // Nova ranks 1 to 3, and a count above ten gives just the ten rows.
        var rows = centredOnPlayer
            ? [new LeaderboardEntry(m_Player, 9120, 23, true)]
            : s_Top.Take(count).Select((row, i) => new LeaderboardEntry(row.Name, row.Score, i + 1, false)).ToList();
        onResult(new LeaderboardResult { LeaderboardId = leaderboardId, Success = true, Global = rows });
    }

    public bool SubmitScore(string leaderboardId, long score) => false;

    /// <summary>
    /// The records mix unlocked, revealed and hidden entries, so a preview shows all three states.
    /// </summary>
    public void LoadAchievements(Action<IReadOnlyList<AchievementRecord>?> onResult) => onResult(
    [
        new(PlayMarket.COMBO_KILLS[4], AchievementsScreen.UNLOCKED),
        new(PlayMarket.COMBO_KILLS[5], AchievementsScreen.UNLOCKED),
        new(PlayMarket.COMBO_KILLS[6], AchievementsScreen.REVEALED),
        new(PlayMarket.COMBO_KILLS[7], AchievementsScreen.REVEALED),
        new(PlayMarket.COMBO_KILLS[8], AchievementsScreen.HIDDEN),
        new(PlayMarket.BIG_BOOM, AchievementsScreen.UNLOCKED),
        new(PlayMarket.PROFESSIONAL, AchievementsScreen.REVEALED),
    ]);

    public bool UnlockAchievement(string achievementId) => false;

    public bool ShowAchievementsScreen() => false;

    public bool ShowLeaderboardScreen(string leaderboardId) => false;
}
