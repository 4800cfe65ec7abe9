/*
 * Serves house ads from two fixed tables in memory, with no I/O, so each ask returns an already
 * completed task. NextAsync picks the table by ad kind, the row by a running counter for that
 * kind, and the German or English columns by language code. The two counters are the only state
 * that changes.
 */
namespace Tornvale.Platform;

/// <summary>Text ads the game draws itself: tips for the pickups and modes, and the other modes. Always answers.</summary>
public sealed class BuiltInHouseAds : IHouseAdSource
{
    /// <summary>
    /// Lies within the 5 to 30 seconds that HouseAdsProvider.Checked allows, so the clip length
    /// passes through it unchanged.
    /// </summary>
    public const float CLIP_SECONDS = 15f;

    private static readonly (string Id, string En, string EnText, string De, string DeText)[] s_Cards =
    [
        ("tip-shield", "Shields up", "A shield pickup soaks the next hits. Grab one before you charge a crowd.",
            "Schilde hoch", "Ein Schild fängt die nächsten Treffer ab. Hol dir einen, bevor du in die Menge fliegst."),
        ("tip-combo", "Chain your kills", "Kills close together build a combo, and a combo pays extra score.",
            "Abschüsse verketten", "Abschüsse kurz hintereinander ergeben eine Kombo, und eine Kombo bringt Extrapunkte."),
        ("mode-duel", "Try a duel", "One on one in a shrinking ring. The last pilot flying wins.",
            "Versuch ein Duell", "Eins gegen eins in einem schrumpfenden Ring. Wer zuletzt fliegt, gewinnt."),
        ("mode-deathmatch", "Deathmatch tonight", "Every pilot for themselves, one minute on the clock. Bring friends.",
            "Deathmatch heute Abend", "Jeder gegen jeden, eine Minute auf der Uhr. Bring Freunde mit."),
        ("mode-practice", "Practice makes pilots", "Endless bots, levels and skills: sharpen your aim in practice.",
            "Übung macht Piloten", "Endlose Bots, Stufen und Fähigkeiten: schärfe dein Zielen im Training."),
    ];

    private static readonly (string Id, string En, string EnText, string De, string DeText)[] s_Clips =
    [
        ("clip-squadron", "The squadron", "Fly together, fight together. Energy is on its way.",
            "Die Staffel", "Gemeinsam fliegen, gemeinsam kämpfen. Die Energie ist unterwegs."),
        ("clip-pickups", "Pickups everywhere", "Repairs, shields and blades drift through every arena. Keep your eyes open.",
            "Überall Extras", "Reparaturen, Schilde und Klingen treiben durch jede Arena. Halte die Augen offen."),
    ];

    /// <summary>
    /// Cards and clips count separately, so asking for a clip does not skip a card.
    /// </summary>
    private int m_NextCard;
    private int m_NextClip;

    public Task<HouseAd?> NextAsync(HouseAdKind kind, string language, CancellationToken cancel = default)
    {
        // A prefix test, so "de", "DE" and "de-AT" all select German; other codes fall back to
        // English.
        bool german = language.StartsWith("de", StringComparison.OrdinalIgnoreCase);
        var list = kind == HouseAdKind.Video ? s_Clips : s_Cards;
        // Increment is atomic because HouseAdsProvider asks from pool threads, where two loads can
        // overlap. It returns the new value, so the first ask gets 1 and reads row 0; with five
        // cards the sixth ask gives 5 % 5 = 0 and starts over.
        int index = kind == HouseAdKind.Video ? Interlocked.Increment(ref m_NextClip) : Interlocked.Increment(ref m_NextCard);
        var (id, en, enText, de, deText) = list[(index - 1) % list.Length];
        float duration = kind == HouseAdKind.Video ? CLIP_SECONDS : 0f;
        return Task.FromResult<HouseAd?>(new HouseAd(id, kind, german ? de : en, german ? deText : enText, null, duration));
    }

    public Task ReportAsync(string id, bool completed, CancellationToken cancel = default) => Task.CompletedTask;
}
