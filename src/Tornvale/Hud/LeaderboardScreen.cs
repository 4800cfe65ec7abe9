/*
 * Shows one board at a time, chosen by BoardId. Opening, switching tab and retrying all end in
 * Load, which takes a new ticket, resets the answers and sends two requests: the top rows and the
 * player's own row. Each answer is stored and followed by Present, which redraws the whole screen
 * from the stored fields, so the order of arrival does not matter. Arrange then decides whether
 * the player is lit within the list or shown beneath it.
 */
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Hud;

/// <summary>
/// The game's own leaderboard: tabs for the all-time and today's boards, the top entries with the player's own
/// row lit, and the player's place below them when it is not among them.
/// </summary>
public sealed class LeaderboardScreen : ServiceScreen
{
    public const int TOP_COUNT = 10;
    public const float ROW_HEIGHT = 32f;
    public const float WIDTH = 640f;
    public const float HEIGHT = 640f;
    /// <summary>
    /// Vertical start of the first row within the card; the status text and the error box are
    /// placed from it too.
    /// </summary>
    private const float ROWS_TOP = 160f;

    public enum Phase
    {
        Closed,
        Loading,
        Shown,
        Failed,
    }

    public readonly List<LeaderboardRowView> TopRows = [];
    public LeaderboardRowView OwnPlace = null!;
    public Text Gap = null!;
    public Text Status = null!;
    public ServiceErrorBox Error = null!;
    public Button TotalTab = null!;
    public Button TodayTab = null!;

    private LeaderboardResult? m_Top;
    private LeaderboardResult? m_Around;
    /// <summary>
    /// Kept apart from the results because a null result cannot tell \"not answered yet\" from
    /// \"answered with nothing\".
    /// </summary>
    private bool m_TopAnswered;
    private bool m_AroundAnswered;
    private Phase m_Phase;

    public string BoardId { get; private set; } = "";

    /// <summary>
    /// The stored phase survives closing, so IsOpen decides first.
    /// </summary>
    public Phase Current => IsOpen ? m_Phase : Phase.Closed;

    public static LeaderboardScreen Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator? nav)
    {
        var (canvas, card) = BuildFrame(scene, "LeaderboardScreen", WIDTH, HEIGHT);
        var screen = canvas.SceneObject.AddComponent<LeaderboardScreen>();
        screen.Bind(main, nav);
        MenuStyle.Line(card, "Title", text.Get("leaderboard/title"), 32f, 20f, WIDTH - 64f, 44f, 32f);
        screen.TotalTab = Tab(card, "TotalTab", text.Get("leaderboard/tab_total"), screen.cb_ShowTotal, 32f);
        screen.TodayTab = Tab(card, "TodayTab", text.Get("leaderboard/tab_today"), screen.cb_ShowToday, 192f);

        MenuStyle.Line(card, "PlaceCaption", text.Get("leaderboard/place"), 40f, 132f, 76f, 22f, 16f, color: MenuStyle.TEXT_DIM);
        MenuStyle.Line(card, "NameCaption", text.Get("leaderboard/pilot"), 120f, 132f, 300f, 22f, 16f, color: MenuStyle.TEXT_DIM);
        MenuStyle.Line(card, "ScoreCaption", text.Get("leaderboard/score"), WIDTH - 190f, 132f, 150f, 22f, 16f, TextAlignment.MiddleRight, MenuStyle.TEXT_DIM);
        for (int i = 0; i < TOP_COUNT; i++)
            screen.TopRows.Add(LeaderboardRowView.Build(card, "Row_" + i, 24f, ROWS_TOP + i * ROW_HEIGHT, WIDTH - 48f, ROW_HEIGHT - 2f));
        // With ten rows of 32 this is 160 + 320 = 480, which puts the gap at 480 and the own place
        // at 504. Present moves both when fewer rows are listed.
        float below = ROWS_TOP + TOP_COUNT * ROW_HEIGHT;
        screen.Gap = MenuStyle.Line(card, "Gap", ". . .", 24f, below, WIDTH - 48f, 24f, 18f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        screen.OwnPlace = LeaderboardRowView.Build(card, "OwnPlace", 24f, below + 24f, WIDTH - 48f, ROW_HEIGHT - 2f);
        screen.Status = MenuStyle.Line(card, "Status", "", 32f, ROWS_TOP, WIDTH - 64f, 200f, 22f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        screen.Status.WordWrap = true;
        screen.Error = ServiceErrorBox.Build(card, text.Get("leaderboard/error"), text.Get("services/retry"), screen.cb_Retry,
            48f, ROWS_TOP + 20f, WIDTH - 96f, 240f);
        screen.CloseButton = MenuStyle.Action(card, "Close", text.Get("menu/back"), screen.cb_Close, 200f, 48f, 22f, MenuStyle.QUIET)
            .Anchors(0.5f, 1f).At(0f, -28f);
        screen.Clear();
        return screen;
    }

    private static Button Tab(Component card, string name, string label, Action onClick, float x) =>
        MenuStyle.Action(card, name, label, onClick, 150f, 44f, 20f, MenuStyle.QUIET).Anchors(0f, 0f).At(x, 76f);

    /// <summary>Opens the screen on one board and loads it.</summary>
    public void Open(string leaderboardId)
    {
        // Must be set before Show, as ActiveTab compares it with the configured ids to choose the
        // focus.
        BoardId = leaderboardId;
        Show(ActiveTab ?? CloseButton);
        Load();
    }

    public void cb_ShowTotal() => SwitchTo(Main.Settings.TopLeaderboardId);

    public void cb_ShowToday() => SwitchTo(Main.Settings.DailyLeaderboardId);

    public void cb_Retry()
    {
        // Focus leaves the retry button first, because Load hides the error box that holds it.
        Focus(ActiveTab ?? CloseButton);
        Load();
    }

    /// <summary>
    /// Null for a board that is neither of the two configured ones; callers then focus the close
    /// button, and neither tab is painted active.
    /// </summary>
    private Button? ActiveTab =>
        BoardId == Main.Settings.TopLeaderboardId ? TotalTab : BoardId == Main.Settings.DailyLeaderboardId ? TodayTab : null;

    private void SwitchTo(string leaderboardId)
    {
        if (!IsOpen) return;
        BoardId = leaderboardId;
        Load();
    }

    private void Load()
    {
        // Both requests share this ticket, and their callbacks drop the answer once it is no
        // longer current. Without that, a slow answer for the previous tab could fill the board
        // now selected.
        int ticket = BeginLoad();
        // The reset comes before the requests, so an answer delivered during the call itself is
        // not wiped.
        m_Top = m_Around = null;
        m_TopAnswered = m_AroundAnswered = false;
        m_Phase = Phase.Loading;
        PaintTabs();
        Present();
        string id = BoardId;
        // The top of the board, and the player's own row wherever it is; both answers may come in any order.
        Services.LoadScores(id, centredOnPlayer: false, TOP_COUNT, result =>
        {
            if (!IsCurrent(ticket)) return;
            m_Top = result;
            m_TopAnswered = true;
            Present();
        });
        Services.LoadScores(id, centredOnPlayer: true, 1, result =>
        {
            if (!IsCurrent(ticket)) return;
            m_Around = result;
            m_AroundAnswered = true;
            Present();
        });
    }

    private void Present()
    {
        // Every pass starts from a blank card, so each branch below only turns on what it needs.
        Clear();
        // A failed top list is reported at once, without waiting for the other answer. A failed
        // own-row request is not an error: Arrange ignores it and the list appears without an
        // outside place.
        if (m_TopAnswered && m_Top is not { Success: true })
        {
            m_Phase = Phase.Failed;
            Error.Show(FailureText(m_Top?.Message));
            Focus(Error.Retry);
            return;
        }
        if (!m_TopAnswered || !m_AroundAnswered)
        {
            m_Phase = Phase.Loading;
            Status.Value = Text.Get("leaderboard/loading");
            return;
        }
        m_Phase = Phase.Shown;
        var (top, own, outside) = Arrange(m_Top!, m_Around);
        // An empty list alone is not enough, since the player's own entry may still have arrived.
        if (top.Count == 0 && outside == null) Status.Value = Text.Get("leaderboard/empty");
        for (int i = 0; i < top.Count && i < TopRows.Count; i++) TopRows[i].Show(top[i], i == own);
        if (outside == null) return;
        // The player's place follows the last listed row, set apart when there are rows above it.
        float y = ROWS_TOP + top.Count * ROW_HEIGHT;
        // With three rows, y is 160 + 96 = 256: the dots go there and the player's row at 280.
        // With no rows the dots are hidden and the player's row takes 160.
        Gap.RectTransform.AnchoredPosition = new System.Numerics.Vector2(24f, y);
        Gap.SceneObject.SetActive(top.Count > 0);
        OwnPlace.Root.AnchoredPosition = new System.Numerics.Vector2(24f, top.Count > 0 ? y + 24f : y);
        OwnPlace.Show(outside, true);
    }

    /// <summary>
    /// The rows to list best first, which of them is the player's (-1 for none), and the player's own entry
    /// when it lies outside them. A row the service did not mark is still the player's when rank and name match.
    /// </summary>
    public static (IReadOnlyList<LeaderboardEntry> Top, int Own, LeaderboardEntry? Outside) Arrange(LeaderboardResult top, LeaderboardResult? around)
    {
        // Sorted before cutting, so the best ranks are kept even if the service returns them out
        // of order or in excess.
        var rows = top.Global.OrderBy(r => r.Rank).Take(TOP_COUNT).ToList();
        int own = rows.FindIndex(r => r.IsOwn);
        LeaderboardEntry? mine = null;
        if (around is { Success: true }) mine = around.Global.FirstOrDefault(r => r.IsOwn);
        // If the player's entry is rank 4 and the unmarked fourth row has the same rank and name,
        // own becomes 3 and nothing is shown outside. If the entry is rank 57 and no row matches,
        // own stays -1 and the entry is returned as Outside.
        if (own < 0 && mine != null) own = rows.FindIndex(r => r.Rank == mine.Rank && r.PlayerName == mine.PlayerName);
        return (rows, own, own < 0 ? mine : null);
    }

    private void Clear()
    {
        // Hiding the rows also drops their entries, so none from the previous board remain.
        foreach (var row in TopRows) row.Hide();
        OwnPlace.Hide();
        Gap.SceneObject.SetActive(false);
        Status.Value = "";
        Error.Hide();
    }

    private void PaintTabs()
    {
        Paint(TotalTab, BoardId == Main.Settings.TopLeaderboardId);
        Paint(TodayTab, BoardId == Main.Settings.DailyLeaderboardId);
    }

    private static void Paint(Button tab, bool active)
    {
        // A tab without an Image on its own object is left unpainted.
        if (tab.SceneObject.GetComponent<Image>() is { } image) image.Color = active ? MenuStyle.ACCENT : MenuStyle.QUIET;
    }
}
