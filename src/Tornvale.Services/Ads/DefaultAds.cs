/*
 * Builds the fallback ads that HouseAds uses while its folder is unset or missing. Create turns
 * each row of s_Texts into two ads with the same words, one interstitial and one rewarded, through
 * the Ad helper. It reads only the clip lengths from the options and returns a new list on each
 * call. The result skips the checks AdFolder makes, so the rows themselves must hold to the id and
 * length rules.
 */
namespace Tornvale.Services.Ads;

/// <summary>
/// The text ads served when no operator folder exists, so a single player's embedded server has ads (and a
/// refuel path) with no set-up. The game draws them itself; none has an image.
/// </summary>
public static class DefaultAds
{
    public static IReadOnlyList<HouseAd> Create(AdOptions options)
    {
        // The same bounding as for a manifest's clip: the upper limit never drops below the lower,
        // which would make Math.Clamp throw. The defaults give 15.
        int clip = Math.Clamp(options.DefaultClipSeconds, options.MinClipSeconds, Math.Max(options.MinClipSeconds, options.MaxClipSeconds));
        var ads = new List<HouseAd>();
        foreach (var (id, en, de, needsBest) in s_Texts)
        {
            // The prefix keeps the pair's ids apart, as lookups and counts go by id: "duel"
            // becomes "tip-duel" and "clip-duel". Only the clip gets a duration.
            ads.Add(Ad("tip-" + id, AdKind.Interstitial, en, de, null, needsBest));
            ads.Add(Ad("clip-" + id, AdKind.Rewarded, en, de, clip, needsBest));
        }
        return ads;
    }

    /// <summary>
    /// German is the one translation, under the lowercase key that HouseAd.TextIn looks for; other
    /// languages get the English words.
    /// </summary>
    private static HouseAd Ad(string id, AdKind kind, AdText en, AdText de, int? duration, bool needsBest) =>
        new(id, kind, en, new Dictionary<string, AdText>(StringComparer.Ordinal) { ["de"] = de }, null, null, duration, needsBest);

    /// <summary>
    /// A row whose words use {name} or {score} must set NeedsBest, since HouseAds.NextAsync fills
    /// the placeholders only for such ads and would otherwise show them as written. Row order is
    /// the turn order within each kind, and renaming an id starts a new count.
    /// </summary>
    private static readonly (string Id, AdText En, AdText De, bool NeedsBest)[] s_Texts =
    [
        ("weapons",
            new("Pick your weapon", "Fly over a weapon pickup to take it: gun, shotgun, charged laser or rocket."),
            new("Wähle deine Waffe", "Flieg über ein Waffen-Extra: Kanone, Schrotflinte, geladener Laser oder Rakete."),
            false),
        ("power-ups",
            new("Power-ups", "Health, shield, blade and explosion pickups turn a fight. Grab them before your rivals do."),
            new("Extras", "Gesundheit, Schild, Klinge und Explosion entscheiden Kämpfe. Schnapp sie dir vor deinen Gegnern."),
            false),
        ("practice",
            new("Practice against bots", "An endless arena against bots: raise health, speed, damage and ammo as you level up."),
            new("Training gegen Bots", "Eine endlose Arena gegen Bots: steigere Gesundheit, Tempo, Schaden und Munition mit jedem Level."),
            false),
        ("deathmatch",
            new("Free-for-all", "A timed battle against everyone: every kill is a point, the most points win."),
            new("Jeder gegen jeden", "Ein Kampf auf Zeit gegen alle: jeder Abschuss zählt einen Punkt, die meisten Punkte gewinnen."),
            false),
        ("duel",
            new("One on one", "Meet a single rival in a ring that keeps shrinking. Nowhere to hide."),
            new("Eins gegen eins", "Ein Gegner, ein Ring, der immer kleiner wird. Kein Versteck."),
            false),
        ("leader",
            new("Today's best pilot", "{name} leads today's board with {score} points. Can you catch up?"),
            new("Bester Pilot des Tages", "{name} führt heute mit {score} Punkten. Holst du auf?"),
            true),
    ];
}
