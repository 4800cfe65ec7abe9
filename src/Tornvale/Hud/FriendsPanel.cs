/*
 * Build creates the card, attaches this component and wires the buttons to its cb_ methods. The
 * state is an index into GameModesView.MODES, from which mode, cost and label are all derived. The
 * callbacks clear the status line and pass the request to the main controller, whose JoinRefused
 * event writes any refusal back into it. Enabling the panel hides the main menu's profile card,
 * and disabling it shows the card again.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// Beside the mode chooser: a private room of the chosen mode, joining or watching one by its code, and watching a
/// random running match of the mode. A refusal is told on the panel and as a toast.
/// </summary>
public sealed class FriendsPanel : Component
{
    public const float WIDTH = 460f;
    public const float HEIGHT = 520f;

    private MainController m_Main = null!;
    private LocalizationTable m_Text = null!;
    /// <summary>
    /// Must stay a valid index into MODES; the starting value needs at least two entries there.
    /// </summary>
    private int m_ModeIndex = 1;

    public Button ModeButton { get; private set; } = null!;

    public InputField CodeField { get; private set; } = null!;

    public Text Status { get; private set; } = null!;

    public MainController.BattleType Mode => GameModesView.MODES[m_ModeIndex].Type;

    private int Cost => GameModesView.MODES[m_ModeIndex].Cost;

    /// <summary>
    /// Use this instead of adding the component directly, because the controller, texts and widgets
    /// are assigned only here.
    /// </summary>
    public static FriendsPanel Build(Component canvas, LocalizationTable text, MainController main)
    {
        var card = MenuStyle.Card(canvas, "Friends", 0f, 0.5f, 60f, 20f, WIDTH, HEIGHT);
        var panel = card.SceneObject.AddComponent<FriendsPanel>();
        panel.m_Main = main;
        panel.m_Text = text;
        // Leaves 28 units on each side: inner is 404 and half is 196. The right column starts at
        // 40 + 196 = 236, 12 units after the left one ends, and finishes at 432.
        const float inner = WIDTH - 56f;
        const float half = (inner - 12f) / 2f;
        MenuStyle.Line(card, "Title", text.Get("friends/title"), 28f, 20f, inner, 44f, 32f);
        panel.ModeButton = MenuStyle.Action(card, "Mode", panel.ModeLabel(), panel.cb_NextMode, inner, 48f, 22f, MenuStyle.QUIET).Anchors(0f, 0f).At(28f, 80f);
        MenuStyle.Action(card, "Create", text.Get("friends/create"), panel.cb_Create, half, 52f, 20f).Anchors(0f, 0f).At(28f, 140f);
        MenuStyle.Action(card, "Watch", text.Get("friends/watch"), panel.cb_Watch, half, 52f, 20f, MenuStyle.QUIET).Anchors(0f, 0f).At(40f + half, 140f);
        panel.CodeField = UiFactory.InputField(card, "Code", text.Get("friends/code_placeholder"), 12, inner, 48f).Anchors(0f, 0f).At(28f, 224f);
        MenuStyle.Action(card, "JoinCode", text.Get("friends/join"), panel.cb_JoinByCode, half, 52f, 20f).Anchors(0f, 0f).At(28f, 284f);
        MenuStyle.Action(card, "WatchCode", text.Get("friends/watch_code"), panel.cb_WatchByCode, half, 52f, 20f, MenuStyle.QUIET).Anchors(0f, 0f).At(40f + half, 284f);
        panel.Status = MenuStyle.Line(card, "Status", "", 28f, 352f, inner, 96f, 18f, TextAlignment.UpperLeft, MenuStyle.ACCENT_WARM);
        panel.Status.WordWrap = true;
        panel.ShowMode();
        main.JoinRefused += panel.OnRefused;
        return panel;
    }

    public void cb_NextMode()
    {
        // Wraps from the last mode to the first.
        m_ModeIndex = (m_ModeIndex + 1) % GameModesView.MODES.Length;
        ShowMode();
    }

    /// <summary>Picks the mode by type, for hosts and tests.</summary>
    public void ChooseMode(MainController.BattleType type)
    {
        int index = Array.FindIndex(GameModesView.MODES, m => m.Type == type);
        // A type not in MODES leaves the current choice as it is.
        if (index < 0) return;
        m_ModeIndex = index;
        ShowMode();
    }

    public void cb_Create()
    {
        // Cleared before the request, so a refusal raised during the call stays visible. The other
        // request callbacks keep the same order.
        Status.Value = "";
        m_Main.StartPrivateGame(Cost, Mode);
    }

    public void cb_Watch()
    {
        Status.Value = "";
        m_Main.Watch(Mode);
    }

    public void cb_JoinByCode()
    {
        Status.Value = "";
        // The code is passed on exactly as typed, even when empty; this class does no checking of
        // its own.
        m_Main.JoinByCode(CodeField.Text);
    }

    public void cb_WatchByCode()
    {
        Status.Value = "";
        // The chosen mode goes along with the code, unlike joining, which sends only the code.
        m_Main.Watch(Mode, CodeField.Text);
    }

    private void OnRefused(string message) => Status.Value = message;

    // The panel takes the place of the profile card while the modes are chosen; the card comes back with the menu.
    protected override void OnEnable() => ShowProfileCard(false);

    protected override void OnDisable() => ShowProfileCard(true);

    private void ShowProfileCard(bool visible)
    {
        // OnEnable can run before Build has assigned m_Main, despite its non-null type, so the
        // null check is needed here.
        if (m_Main?.ScreenMainMenu is not { } menu) return;
        foreach (var child in menu.Transform.Children)
        {
            // Found by object name among the menu's direct children, so renaming or nesting the
            // card would stop it from being toggled.
            if (child.SceneObject.Name == "Profile") child.SceneObject.SetActive(visible);
        }
    }

    /// <summary>
    /// The mode's Name is itself a localization key, translated first and then inserted into the
    /// label's format.
    /// </summary>
    private string ModeLabel() => m_Text.Format("friends/mode", m_Text.Get(GameModesView.MODES[m_ModeIndex].Name));

    private void ShowMode()
    {
        // Inactive objects are searched too, so the label is also updated while the panel is
        // hidden.
        if (ModeButton.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = ModeLabel();
    }
}
