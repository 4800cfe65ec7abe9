/*
 * Fixes the set of achievements in one static list, which AchievementService walks to list them
 * and searches through Find to accept an unlock. Each entry carries its state while locked and its
 * texts in English and German.
 */
namespace Tornvale.Services.Achievements;

/// <summary>
/// The achievements the game can unlock, under the ids it sends: five combo stages (6 to 10 kills in quick
/// succession), one explosion that catches five ships, and reaching the top rank.
/// </summary>
public static class AchievementCatalogue
{
    /// <summary>
    /// Unlocks are stored under these ids, so changing one leaves its earlier unlocks without a
    /// match.
    /// </summary>
    public const string COMBO_6 = "achievement_combo_6";
    public const string COMBO_7 = "achievement_combo_7";
    public const string COMBO_8 = "achievement_combo_8";
    public const string COMBO_9 = "achievement_combo_9";
    public const string COMBO_10 = "achievement_combo_10";
    public const string BIG_BOOM = "achievement_big_boom";
    public const string PROFESSIONAL = "achievement_professional";

    /// <summary>
    /// Accounts see the achievements in this order.
    /// </summary>
    public static readonly IReadOnlyList<AchievementDefinition> All =
    [
        Combo(COMBO_6, 6, "Hat trick times two", "Doppelter Hattrick", AchievementState.Revealed),
        Combo(COMBO_7, 7, "Lucky seven", "Glückliche Sieben", AchievementState.Revealed),
        Combo(COMBO_8, 8, "Eight ball", "Achterbahn", AchievementState.Revealed),
        Combo(COMBO_9, 9, "Cloud nine", "Wolke neun", AchievementState.Hidden),
        Combo(COMBO_10, 10, "Perfect ten", "Glatte Zehn", AchievementState.Hidden),
        new(BIG_BOOM, AchievementState.Hidden,
            "Big boom", "Catch five ships in a single explosion.",
            "Großer Knall", "Erwische fünf Schiffe mit einer einzigen Explosion."),
        new(PROFESSIONAL, AchievementState.Revealed,
            "Professional", "Reach rank 25.",
            "Profi", "Erreiche Rang 25."),
    ];

    /// <summary>
    /// Matches the id exactly, case included, and returns null for an unknown one, which
    /// UnlockAsync passes on to its caller.
    /// </summary>
    public static AchievementDefinition? Find(string id)
    {
        foreach (var definition in All)
        {
            if (string.Equals(definition.Id, id, StringComparison.Ordinal)) return definition;
        }
        return null;
    }

    /// <summary>
    /// Builds both descriptions from the kill count, so 6 gives "Shoot down 6 ships in one combo."
    /// and the German sentence with the same number.
    /// </summary>
    private static AchievementDefinition Combo(string id, int kills, string titleEn, string titleDe, AchievementState state) => new(id, state,
        titleEn, $"Shoot down {kills} ships in one combo.",
        titleDe, $"Schieße {kills} Schiffe in einer Kombo ab.");
}
