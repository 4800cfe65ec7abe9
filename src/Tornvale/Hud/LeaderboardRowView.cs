/*
 * Builds a hidden row once and then refills it: Show writes an entry into the existing texts and
 * reveals the row, Hide drops the entry and conceals it. The highlight object doubles as the
 * record of whether the row is the player's own, so no separate flag has to be kept in step. Names
 * pass through SafeName before they are displayed.
 */
using System.Globalization;
using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Hud;

/// <summary>One line of the leaderboard screen: place, name and score, lit when it is the player's own.</summary>
public sealed class LeaderboardRowView
{
    public const int NAME_LIMIT = 24;
    public static readonly Color OWN = new(0.93f, 0.55f, 0.16f, 0.28f);
    public static readonly Color PODIUM = new(1f, 0.78f, 0.2f, 1f);

    private LeaderboardRowView(RectTransform root, Image highlight, Text rank, Text name, Text score)
    {
        Root = root;
        Highlight = highlight;
        Rank = rank;
        Name = name;
        Score = score;
    }

    public RectTransform Root { get; }

    public Image Highlight { get; }

    public Text Rank { get; }

    public Text Name { get; }

    public Text Score { get; }

    public LeaderboardEntry? Entry { get; private set; }

    public bool IsShown => Root.SceneObject.ActiveSelf;

    /// <summary>
    /// A hidden row keeps its last highlight setting, so visibility has to be checked too.
    /// </summary>
    public bool IsOwn => IsShown && Highlight.SceneObject.ActiveSelf;

    public static LeaderboardRowView Build(Component parent, string name, float x, float y, float width, float height)
    {
        var root = UiFactory.Container(parent, name).Anchors(0f, 0f).At(x, y).Size(width, height);
        var highlight = UiFactory.Panel(root, "Own", OWN, cornerRadius: 6f);
        var rank = MenuStyle.Line(root, "Rank", "", 16f, 0f, 76f, height, 20f, color: MenuStyle.TEXT_DIM);
        // The name ends 8 short of the score: at a width of 592 it spans 96 to 418 and the score
        // starts at 426.
        var player = MenuStyle.Line(root, "Name", "", 96f, 0f, width - 270f, height, 20f);
        // A name is the player's own text: never markup.
        player.RichText = false;
        var score = MenuStyle.Line(root, "Score", "", width - 166f, 0f, 150f, height, 20f, TextAlignment.MiddleRight);
        root.SceneObject.SetActive(false);
        return new LeaderboardRowView(root, highlight, rank, player, score);
    }

    public void Show(LeaderboardEntry entry, bool own)
    {
        Entry = entry;
        Rank.Value = "#" + entry.Rank.ToString(CultureInfo.InvariantCulture);
        // Places 1 to 3 get the podium colour. The else branch matters as well, since a reused row
        // may still carry it.
        Rank.Color = entry.Rank is >= 1 and <= 3 ? PODIUM : MenuStyle.TEXT_DIM;
        Name.Value = SafeName(entry.PlayerName);
        Name.Color = own ? MenuStyle.ACCENT_WARM : MenuStyle.TEXT;
        Score.Value = entry.Score.ToString(CultureInfo.InvariantCulture);
        Highlight.SceneObject.SetActive(own);
        Root.SceneObject.SetActive(true);
    }

    public void Hide()
    {
        Entry = null;
        Root.SceneObject.SetActive(false);
    }

    /// <summary>As the battle boards write names: no tag can open; a line break or a very long name cannot spill out of the row.</summary>
    public static string SafeName(string name)
    {
        // Each control character becomes one space, so the length checked below is unchanged by
        // this loop.
        var chars = Net.Messages.Nickname.Plain(name).ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i])) chars[i] = ' ';
        }
        var safe = new string(chars);
        if (safe.Length <= NAME_LIMIT) return safe;
        // Two places are kept for the dots: a 30-character name becomes 22 characters plus \"..\",
        // exactly NAME_LIMIT.
        int cut = NAME_LIMIT - 2;
        // If the last kept character is the first half of a surrogate pair, it is dropped too,
        // giving 23 in all, because half a pair is not a valid character.
        if (char.IsHighSurrogate(safe[cut - 1])) cut--;
        return safe[..cut] + "..";
    }
}
