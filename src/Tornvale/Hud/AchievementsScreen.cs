/*
 * Lists the achievements named in IDS and fills in their states from the service. Build creates
 * one row per id, and these rows are reused by each load. Open and cb_Retry both go through Load,
 * which clears the screen, asks the service and ends in either the error box or Present. Status,
 * error box and rows share the same area of the card, so Load has to clear one before another
 * shows.
 */
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;
using Tornvale.Progression;

namespace Tornvale.Hud;

/// <summary>The game's own achievements screen: every achievement of the game, each unlocked, locked or hidden as the service lists it.</summary>
public sealed class AchievementsScreen : ServiceScreen
{
    /// <summary>
    /// A record's State goes to the row unconverted, so these numbers must agree with the ones the
    /// service layer delivers.
    /// </summary>
    public const int UNLOCKED = 0;
    public const int REVEALED = 1;
    public const int HIDDEN = 2;
    public const float ROW_HEIGHT = 64f;
    public const float WIDTH = 720f;
    private const float ROWS_TOP = 84f;

    /// <summary>The game's achievements in the order they are listed.</summary>
    public static readonly string[] IDS = [.. PlayMarket.COMBO_KILLS.Where(id => id.Length > 0), PlayMarket.BIG_BOOM, PlayMarket.PROFESSIONAL];

    public readonly List<AchievementRowView> Rows = [];
    public Text Count = null!;
    public Text Status = null!;
    public ServiceErrorBox Error = null!;

    public static string TitleTerm(string id) => "achievements/" + id;

    public static string InfoTerm(string id) => "achievements/" + id + "_info";

    public static AchievementsScreen Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator? nav)
    {
        // Five rows would give 84 + 320 + 96 = 500. The last 96 holds the 48 high Close button, 28
        // above the bottom edge, and leaves 20 over it.
        float height = ROWS_TOP + IDS.Length * ROW_HEIGHT + 96f;
        var (canvas, card) = BuildFrame(scene, "AchievementsScreen", WIDTH, height);
        var screen = canvas.SceneObject.AddComponent<AchievementsScreen>();
        screen.Bind(main, nav);
        MenuStyle.Line(card, "Title", text.Get("achievements/title"), 32f, 20f, 400f, 44f, 32f);
        screen.Count = MenuStyle.Line(card, "Count", "", WIDTH - 292f, 20f, 260f, 44f, 20f, TextAlignment.MiddleRight, MenuStyle.ENERGY);
        // Rows start 64 apart but are 58 high, which leaves a gap of 6 between them.
        for (int i = 0; i < IDS.Length; i++)
            screen.Rows.Add(AchievementRowView.Build(card, IDS[i], 24f, ROWS_TOP + i * ROW_HEIGHT, WIDTH - 48f, ROW_HEIGHT - 6f));
        screen.Status = MenuStyle.Line(card, "Status", "", 32f, ROWS_TOP, WIDTH - 64f, 200f, 22f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        screen.Error = ServiceErrorBox.Build(card, text.Get("achievements/error"), text.Get("services/retry"), screen.cb_Retry,
            64f, ROWS_TOP + 40f, WIDTH - 128f, 240f);
        screen.CloseButton = MenuStyle.Action(card, "Close", text.Get("menu/back"), screen.cb_Close, 200f, 48f, 22f, MenuStyle.QUIET)
            .Anchors(0.5f, 1f).At(0f, -28f);
        return screen;
    }

    public void Open()
    {
        Show(CloseButton);
        Load();
    }

    public void cb_Retry()
    {
        // Load hides the error box together with its Retry button, so the focus moves to Close,
        // which stays visible.
        Focus(CloseButton);
        Load();
    }

    private void Load()
    {
        int ticket = BeginLoad();
        foreach (var row in Rows) row.Hide();
        Count.Value = "";
        Error.Hide();
        Status.Value = Text.Get("achievements/loading");
        Services.LoadAchievements(list =>
        {
            // A reply whose ticket is no longer current is dropped, so it cannot overwrite what a
            // newer load shows.
            if (!IsCurrent(ticket)) return;
            Status.Value = "";
            // Null means the request failed. An empty list is a valid answer and shows each row as
            // locked.
            if (list == null)
            {
                Error.Show(FailureText(null));
                Focus(Error.Retry);
                return;
            }
            Present(list);
        });
    }

    private void Present(IReadOnlyList<AchievementRecord> list)
    {
        int unlocked = 0;
        foreach (var row in Rows)
        {
            // One the service does not list is shown as still to win.
            int state = REVEALED;
            foreach (var record in list)
            {
                // There is no break, so if the service lists an id twice the last record wins.
                // Records whose id has no row are ignored.
                if (record.Id == row.Id) state = record.State;
            }
            row.Show(state, Text);
            if (row.State == UNLOCKED) unlocked++;
        }
        // The total is the number of rows, not of records: two unlocked records in a list of three
        // still count against the full set.
        Count.Value = Text.Format("achievements/count", unlocked, Rows.Count);
    }
}
