using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Hud;

/// <summary>
/// A game-services screen drawn by the game, modal over whatever is open: everything beneath is locked, Esc or
/// Back closes it and gives the focus back, and an answer that arrives after the screen moved on is dropped.
/// </summary>
public abstract class ServiceScreen : Component
{
    public const int SORTING_ORDER = 35;

    /// <summary>Where the screen loads from; null uses the platform's game services.</summary>
    public IGameServices? Source;

    public Button? CloseButton;

    private readonly List<Canvas> m_Canvases = [];
    private readonly List<CanvasGroup> m_Locked = [];
    private MainController? m_Main;
    private MenuNavigator? m_Nav;
    private Selectable? m_PendingFocus;
    private Selectable? m_ReturnFocus;
    private MainController.StateType m_OpenedIn;
    private int m_Ticket;

    public bool IsOpen => SceneObject.ActiveSelf;

    protected MainController Main => m_Main ?? throw new InvalidOperationException(GetType().Name + " is not bound.");

    protected IGameServices Services => Source ?? Main.Platform.GameServices;

    protected LocalizationTable Text => Main.Text;

    public void Bind(MainController main, MenuNavigator? nav)
    {
        m_Main = main;
        m_Nav = nav;
        // A battle or matchmaking taking over leaves nothing for this screen to stand on.
        main.OnStateEntered += state =>
        {
            if (IsOpen && state != m_OpenedIn) Close();
        };
    }

    public void cb_Close() => Close();

    public void Close()
    {
        if (!IsOpen) return;
        m_Ticket++;
        m_PendingFocus = null;
        SceneObject.SetActive(false);
        foreach (var group in m_Locked) group.Interactable = true;
        m_Locked.Clear();
        if (m_Nav != null) m_Nav.Enabled = true;
        var back = m_ReturnFocus;
        m_ReturnFocus = null;
        if (back is { IsInteractableInHierarchy: true }) Events?.SetFocus(back);
    }

    /// <summary>Opens the screen (or keeps it open) and gives <paramref name="focus"/> the keyboard once it can take it.</summary>
    protected void Show(Selectable? focus)
    {
        if (!IsOpen)
        {
            m_ReturnFocus = Events?.Focused;
            m_OpenedIn = Main.State;
            LockOthers();
            // The navigator reads Esc as "back" or "quit?" for the menu; while this screen is up Esc is ours.
            if (m_Nav != null) m_Nav.Enabled = false;
            SceneObject.SetActive(true);
        }
        Focus(focus);
    }

    protected void Focus(Selectable? target) => m_PendingFocus = target;

    /// <summary>Starts a load; its answer counts only while <see cref="IsCurrent"/> holds for the returned ticket.</summary>
    protected int BeginLoad() => ++m_Ticket;

    protected bool IsCurrent(int ticket) => IsOpen && ticket == m_Ticket;

    /// <summary>The words for a failed load: the service's own message, or that it did not answer.</summary>
    protected string FailureText(string? message) =>
        string.IsNullOrWhiteSpace(message) ? Text.Get("services/no_answer") : message;

    protected override void Update()
    {
        if (m_PendingFocus is { IsInteractableInHierarchy: true } target)
        {
            Events?.SetFocus(target);
            m_PendingFocus = null;
        }
        // The navigator was created before this screen, so it has had its turn this frame and never sees this Esc.
        if (Scene.Input.GetKeyDown(Key.Escape)) Close();
    }

    private void LockOthers()
    {
        m_Canvases.Clear();
        Scene.FindObjectsOfType(m_Canvases);
        foreach (var canvas in m_Canvases)
        {
            if (canvas.SceneObject == SceneObject) continue;
            var group = canvas.SceneObject.GetComponent<CanvasGroup>() ?? canvas.SceneObject.AddComponent<CanvasGroup>();
            if (!group.Interactable) continue;
            group.Interactable = false;
            m_Locked.Add(group);
        }
    }

    private UiEventSystem? Events => Scene.FindObjectOfType<UiEventSystem>();

    /// <summary>The modal frame every service screen shares: a shade over the screen and a centred card.</summary>
    protected static (Canvas Canvas, Image Card) BuildFrame(Scene scene, string name, float width, float height)
    {
        var canvas = MenuStyle.Screen(scene, name, SORTING_ORDER);
        var shade = UiFactory.Panel(canvas, "Shade", MenuStyle.SHADE);
        shade.RaycastTarget = true;
        var card = MenuStyle.Card(canvas, "Card", 0.5f, 0.5f, 0f, 0f, width, height);
        return (canvas, card);
    }
}
