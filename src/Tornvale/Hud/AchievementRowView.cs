/*
 * Wraps the widgets of one list row and switches their look between three states. Build creates
 * the row inactive, and AchievementsScreen calls Hide when a load starts and Show when the list
 * arrives. Show first reduces the number it is given to a known state, then derives the colours,
 * mark and texts from that. The row's Id supplies the keys for its title and description.
 */
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>One achievement on the achievements screen: a badge, its title and description, and its state.</summary>
public sealed class AchievementRowView
{
    public const string HIDDEN_MARK = "???";
    public static readonly Color ROW = new(0.22f, 0.27f, 0.38f, 0.35f);
    public static readonly Color ROW_UNLOCKED = new(0.93f, 0.55f, 0.16f, 0.18f);

    private AchievementRowView(string id, Image root, Image badge, Text badgeMark, Text title, Text info, Text state)
    {
        Id = id;
        Root = root;
        Badge = badge;
        BadgeMark = badgeMark;
        Title = title;
        Info = info;
        StateLabel = state;
    }

    public string Id { get; }

    public Image Root { get; }

    public Image Badge { get; }

    public Text BadgeMark { get; }

    public Text Title { get; }

    public Text Info { get; }

    public Text StateLabel { get; }

    /// <summary>The state shown: <see cref="AchievementsScreen.UNLOCKED"/>, <see cref="AchievementsScreen.REVEALED"/> or <see cref="AchievementsScreen.HIDDEN"/>.</summary>
    public int State { get; private set; } = AchievementsScreen.REVEALED;

    /// <summary>
    /// Reads the row's own switch, so it can be true while the screen around the row is closed.
    /// </summary>
    public bool IsShown => Root.SceneObject.ActiveSelf;

    public static AchievementRowView Build(Component parent, string id, float x, float y, float width, float height)
    {
        var root = UiFactory.Panel(parent, "Achievement_" + id, ROW, cornerRadius: 8f).Anchors(0f, 0f).At(x, y).Size(width, height);
        var badge = UiFactory.Image(root, "Badge", MenuStyle.QUIET, 38f, 38f, ImageShape.Ellipse).Anchors(0f, 0.5f).At(14f, 0f);
        var mark = UiFactory.Label(badge, "Mark", "", 22f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        var title = MenuStyle.Line(root, "Title", "", 68f, 5f, width - 240f, 26f, 21f);
        // The state sits on the title's line so that a long description has the row's whole width.
        var info = MenuStyle.Line(root, "Info", "", 68f, 31f, width - 84f, 22f, 16f, color: MenuStyle.TEXT_DIM);
        // In the 672 wide row that AchievementsScreen asks for, this box runs from 496 to 656. The
        // description ends at the same edge, as 68 + 588 = 656.
        var state = MenuStyle.Line(root, "State", "", width - 176f, 5f, 160f, 26f, 17f, TextAlignment.MiddleRight, MenuStyle.TEXT_DIM);
        // Stays off until Show has filled in the texts, so an empty row is not seen while the list
        // loads.
        root.SceneObject.SetActive(false);
        return new AchievementRowView(id, root, badge, mark, title, info, state);
    }

    /// <summary>Shows one state; an unknown one reads as locked. A hidden achievement gives away neither title nor description.</summary>
    public void Show(int state, LocalizationTable text)
    {
        // The cleaned-up value is stored, and both the lines below and the screen's count go by
        // it: a state of 7 is kept as REVEALED and not counted as unlocked.
        State = state is AchievementsScreen.UNLOCKED or AchievementsScreen.HIDDEN ? state : AchievementsScreen.REVEALED;
        bool unlocked = State == AchievementsScreen.UNLOCKED;
        bool hidden = State == AchievementsScreen.HIDDEN;
        Root.Color = unlocked ? ROW_UNLOCKED : ROW;
        Badge.Color = unlocked ? MenuStyle.ENERGY : MenuStyle.QUIET;
        BadgeMark.Value = hidden ? "?" : "";
        // The id's own title is not even looked up for a hidden achievement; the description below
        // likewise comes from a shared key.
        Title.Value = hidden ? HIDDEN_MARK : text.Get(AchievementsScreen.TitleTerm(Id));
        Title.Color = unlocked ? MenuStyle.TEXT : MenuStyle.TEXT_DIM;
        Info.Value = text.Get(hidden ? "achievements/hidden_info" : AchievementsScreen.InfoTerm(Id));
        StateLabel.Value = text.Get(unlocked ? "achievements/unlocked" : hidden ? "achievements/hidden" : "achievements/locked");
        StateLabel.Color = unlocked ? MenuStyle.ENERGY : MenuStyle.TEXT_DIM;
        // Comes last, so the row appears with its new contents and not with those of the previous
        // load.
        Root.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Leaves State and the texts as they were, so State says something about the current list only
    /// after the next Show.
    /// </summary>
    public void Hide() => Root.SceneObject.SetActive(false);
}
