using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// Moves between the menu's panels and gives Esc its meaning: it closes the open panel, leaves matchmaking or a
/// battle, and in the main menu asks before quitting. The first control of a panel that opens gets the focus.
/// </summary>
public sealed class MenuNavigator : Component
{
    public Selectable? MainMenuFirst;
    public Selectable? GameModesFirst;
    public Selectable? CustomizationFirst;
    public Selectable? RefuelFirst;
    public Selectable? ResultsFirst;
    public Selectable? QuitFirst;
    public InputField? NicknameField;
    public Toggle? MusicToggle;
    public Toggle? SoundToggle;
    public SceneObject? QuitDialog;
    public SceneObject? OfflineDialog;
    public Selectable? OfflineFirst;

    private MainController? m_Main;
    private Selectable? m_PendingFocus;

    public bool IsQuitDialogOpen => QuitDialog != null && QuitDialog.ActiveSelf;

    public bool IsOfflineDialogOpen => OfflineDialog != null && OfflineDialog.ActiveSelf;

    /// <summary>While the server cannot be reached: quit, fly the range offline, or keep trying.</summary>
    public void cb_AskOffline()
    {
        OfflineDialog?.SetActive(true);
        Focus(OfflineFirst);
    }

    public void Bind(MainController main)
    {
        m_Main = main;
        main.OnStateEntered += OnStateEntered;
    }

    public void cb_ShowGameModes()
    {
        if (m_Main == null) return;
        m_Main.ScreenDoubleMenu?.SetActive(false);
        m_Main.ScreenCustomization?.SetActive(false);
        m_Main.ScreenGameModes?.SetActive(true);
        Focus(GameModesFirst);
    }

    public void cb_ShowCustomization()
    {
        if (m_Main == null) return;
        m_Main.ScreenDoubleMenu?.SetActive(false);
        m_Main.ScreenGameModes?.SetActive(false);
        m_Main.ScreenCustomization?.SetActive(true);
        Focus(CustomizationFirst);
    }

    /// <summary>Closes the topmost panel of the menu and returns to the play/customize pair.</summary>
    public void cb_Back()
    {
        if (m_Main == null) return;
        if (IsOfflineDialogOpen)
        {
            OfflineDialog!.SetActive(false);
            return;
        }
        if (IsQuitDialogOpen)
        {
            QuitDialog!.SetActive(false);
            Focus(MainMenuFirst);
            return;
        }
        if (m_Main.EnergyRefuelPanel is { ActiveSelf: true } refuel)
        {
            refuel.SetActive(false);
            if (m_Main.ScreenGameModes is { ActiveSelf: true })
            {
                Focus(GameModesFirst);
                return;
            }
        }
        m_Main.ScreenGameModes?.SetActive(false);
        m_Main.ScreenCustomization?.SetActive(false);
        m_Main.ScreenDoubleMenu?.SetActive(true);
        Focus(MainMenuFirst);
    }

    public void cb_AskQuit()
    {
        QuitDialog?.SetActive(true);
        Focus(QuitFirst);
    }

    public bool IsPanelOpen =>
        m_Main != null && (m_Main.EnergyRefuelPanel is { ActiveSelf: true } || m_Main.ScreenGameModes is { ActiveSelf: true }
            || m_Main.ScreenCustomization is { ActiveSelf: true });

    protected override void Update()
    {
        if (m_Main == null) return;
        bool settings = m_Main.IsSettingsOpen;
        bool modal = IsQuitDialogOpen || m_Main.EnergyRefuelPanel is { ActiveSelf: true } || settings;
        SetInteractable(m_Main.ScreenMainMenu, !modal);
        SetInteractable(m_Main.ScreenGameModes, !modal);
        SetInteractable(m_Main.ScreenCustomization, !modal);
        SetInteractable(m_Main.EnergyRefuelPanel, !settings);
        SetInteractable(m_Main.BattleElements, !settings);
        SetInteractable(m_Main.BattleFinishElements, !settings);
        SetInteractable(QuitDialog, !settings);
        if (m_PendingFocus != null && m_PendingFocus.IsInteractableInHierarchy)
        {
            EventSystem?.SetFocus(m_PendingFocus);
            m_PendingFocus = null;
        }
        if (Scene.Input.GetKeyDown(Key.Escape)) OnEscape();
    }

    private void OnEscape()
    {
        var events = EventSystem;
        if (events?.EditingField != null)
        {
            // Esc ends typing first; a second Esc goes back.
            events.SetFocus(null);
            return;
        }
        if (m_Main!.SettingsScreen is { IsOpen: true } settings)
        {
            settings.Back();
            return;
        }
        switch (m_Main.State)
        {
            case MainController.StateType.AWAITING when IsOfflineDialogOpen:
                cb_Back();
                break;
            case MainController.StateType.AWAITING when m_Main.Session.FailedAttempts > 0 && m_Main.NetworkGame.State != Relay.ClientState.Joining:
                cb_AskOffline();
                break;
            case MainController.StateType.MENU:
                if (IsQuitDialogOpen || IsPanelOpen) cb_Back();
                else cb_AskQuit();
                break;
            case MainController.StateType.AWAITING when m_Main.NetworkGame.State == Relay.ClientState.Joining:
            case MainController.StateType.BATTLE_PREPARING:
                m_Main.cb_FinishGameNoAds();
                break;
            // In a running battle Esc asks first: the battle's leave dialog has the key.
            case MainController.StateType.BATTLE_RESULTS:
                m_Main.cb_FinishGame();
                break;
        }
    }

    private void OnStateEntered(MainController.StateType state)
    {
        if (state != MainController.StateType.MENU) QuitDialog?.SetActive(false);
        if (state != MainController.StateType.AWAITING) OfflineDialog?.SetActive(false);
        switch (state)
        {
            case MainController.StateType.MENU:
                Focus(m_Main?.EnergyRefuelPanel is { ActiveSelf: true } ? RefuelFirst : MainMenuFirst);
                break;
            case MainController.StateType.BATTLE_RESULTS:
                Focus(ResultsFirst);
                break;
            default:
                EventSystem?.SetFocus(null);
                break;
        }
    }

    /// <summary>Focus waits for the frame in which the control can take it (its screen may open later in this frame).</summary>
    private void Focus(Selectable? target) => m_PendingFocus = target;

    /// <summary>Gives the focus to <paramref name="target"/> as soon as it can take it; none clears it now.</summary>
    public void FocusWhenReady(Selectable? target)
    {
        if (target == null) EventSystem?.SetFocus(null);
        Focus(target);
    }

    private UiEventSystem? EventSystem => Scene.FindObjectOfType<UiEventSystem>();

    private static void SetInteractable(SceneObject? screen, bool interactable)
    {
        var group = screen?.GetComponent<CanvasGroup>() ?? screen?.AddComponent<CanvasGroup>();
        if (group != null) group.Interactable = interactable;
    }
}
