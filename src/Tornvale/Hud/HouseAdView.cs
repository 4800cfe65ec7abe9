using System.Globalization;
using System.Numerics;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Hud;

/// <summary>
/// Our own ads, full-screen over the game: a card that can be closed after a few seconds, or a clip drawn in code
/// that pays its reward only when watched to the end. Leaving the window abandons either.
/// </summary>
public sealed class HouseAdView : Component
{
    public const float CLOSE_AFTER_SECONDS = 3f;
    public const int SHIP_COUNT = 9;

    private static readonly Color[] s_ShipColours =
    [
        new(0f, 0.63f, 0.86f, 1f), new(0.87f, 0.32f, 0.26f, 1f), new(0.49f, 0.72f, 0.18f, 1f), new(0.9f, 0.52f, 0.14f, 1f),
    ];

    private LocalizationTable m_TextTable = null!;
    private ILinkOpener? m_Links;
    private MenuNavigator? m_Nav;
    private Canvas m_Canvas = null!;
    private Image m_Shade = null!;
    private Image m_Card = null!;
    private Text m_Title = null!;
    private Text m_Body = null!;
    private Image m_Picture = null!;
    private Text m_Countdown = null!;
    private Text m_Note = null!;
    private Button m_Close = null!;
    private Button m_Open = null!;
    private Button m_Skip = null!;
    private Image[] m_Ships = [];
    private HouseAd? m_Ad;
    private Action<bool>? m_Done;
    private float m_StartedAt;
    private bool m_NavWasEnabled;
    private bool m_GiveNavBack;
    private bool m_ClearFlagOnFocus;
    private Selectable? m_FocusBefore;
    private float m_ButtonsY;

    public const float PICTURE_WIDTH = 576f;
    public const float PICTURE_HEIGHT = 200f;
    public const string PICTURE_NAME = "house-ad/picture";

    public static HouseAdView Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator? nav)
    {
        var canvas = UiFactory.Canvas(scene, "HouseAd", 800);
        // Its own object, awake while the canvas is hidden: it hands the menus back after closing.
        var view = scene.CreateObject("HouseAdView").AddComponent<HouseAdView>();
        view.m_TextTable = text;
        view.m_Links = main.Platform.Links;
        view.m_Nav = nav;
        view.m_Canvas = canvas;
        view.m_Shade = UiFactory.Panel(canvas, "Shade", new Color(0.01f, 0.02f, 0.05f, 0.94f));
        view.m_Shade.RaycastTarget = true;
        var ships = new Image[SHIP_COUNT];
        for (int i = 0; i < ships.Length; i++)
        {
            ships[i] = UiFactory.Image(view.m_Shade, "Ship" + i, s_ShipColours[i % s_ShipColours.Length], 34f, 44f, ImageShape.Triangle);
            ships[i].RaycastTarget = false;
        }
        view.m_Ships = ships;
        view.m_Countdown = UiFactory.Label(view.m_Shade, "Countdown", "", 150f, TextAlignment.MiddleCenter, new Color(1f, 1f, 1f, 0.9f))
            .Anchors(0.5f, 0.5f).At(0f, -120f).Size(400f, 180f);
        view.m_Card = MenuStyle.Card(canvas, "Card", 0.5f, 0.5f, 0f, 0f, 640f, 380f);
        view.m_Title = MenuStyle.Line(view.m_Card, "Title", "", 32f, 28f, 576f, 52f, 34f, TextAlignment.MiddleCenter, MenuStyle.ENERGY);
        view.m_Body = MenuStyle.Line(view.m_Card, "Text", "", 32f, 96f, 576f, 130f, 23f, TextAlignment.UpperCenter, MenuStyle.TEXT);
        view.m_Body.WordWrap = true;
        // An operator's card may bring a picture: it goes above the words, and the card grows to hold it.
        view.m_Picture = UiFactory.Image(view.m_Card, "Picture", Color.White, PICTURE_WIDTH, PICTURE_HEIGHT).Anchors(0f, 0f).At(32f, 24f);
        view.m_Picture.RaycastTarget = false;
        view.m_Picture.SceneObject.SetActive(false);
        view.m_Note = MenuStyle.Line(view.m_Card, "Note", "", 32f, 232f, 576f, 28f, 18f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        view.m_Open = MenuStyle.Action(view.m_Card, "Open", text.Get("ad/open_page"), view.OpenLink, 220f, 52f, 22f, MenuStyle.ACCENT)
            .Anchors(0.5f, 0f).At(-125f, 300f);
        view.m_Close = MenuStyle.Action(view.m_Card, "Close", text.Get("ad/close"), view.Close, 220f, 52f, 22f, MenuStyle.ACCENT_WARM)
            .Anchors(0.5f, 0f).At(125f, 300f);
        view.m_Skip = MenuStyle.Action(view.m_Card, "Skip", text.Get("ad/skip"), view.Skip, 220f, 52f, 22f, MenuStyle.QUIET)
            .Anchors(0.5f, 0f).At(-125f, 300f);
        canvas.SceneObject.SetActive(false);
        if (main.Platform.Ads is HouseAdsProvider house) house.Presenter = view.Show;
        return view;
    }

    public HouseAd? Current => m_Ad;

    public bool CanClose => m_Ad != null && Elapsed >= CloseAfter;

    private UiEventSystem? Events => Scene.FindObjectOfType<UiEventSystem>();

    private float Elapsed => Scene.Clock.RealTimeSinceStartup - m_StartedAt;

    private float CloseAfter => m_Ad?.Kind == HouseAdKind.Video ? m_Ad.DurationSeconds : CLOSE_AFTER_SECONDS;

    /// <summary>Opens the ad over everything; done is called once, with whether it was seen to the end.</summary>
    public bool Show(HouseAd ad, Action<bool> done)
    {
        if (m_Ad != null) return false;
        m_Ad = ad;
        m_Done = done;
        m_StartedAt = Scene.Clock.RealTimeSinceStartup;
        m_ClearFlagOnFocus = false;
        bool video = ad.Kind == HouseAdKind.Video;
        m_Title.Value = ad.Title;
        m_Body.Value = ad.Text;
        m_Open.SceneObject.SetActive(!video && ad.Link != null);
        m_Skip.SceneObject.SetActive(video);
        m_Countdown.SceneObject.SetActive(video);
        foreach (var ship in m_Ships) ship.SceneObject.SetActive(video);
        // A clip plays over the lower part of the screen; a card sits in the middle.
        bool picture = !video && ad.ImagePng is { Length: > 0 };
        float dy = picture ? PICTURE_HEIGHT + 16f : 0f;
        var store = TextureStore.Of(Scene);
        if (picture) store.Set(PICTURE_NAME, ad.ImagePng!);
        else store.Remove(PICTURE_NAME);
        m_Picture.TextureName = picture ? PICTURE_NAME : null;
        m_Picture.SceneObject.SetActive(picture);
        m_Card.At(0f, video ? 170f : 0f).Size(640f, video ? 300f : 380f + dy);
        m_Title.RectTransform.AnchoredPosition = new Vector2(32f, 28f + dy);
        m_Body.RectTransform.AnchoredPosition = new Vector2(32f, 96f + dy);
        m_Note.RectTransform.AnchoredPosition = new Vector2(32f, (video ? 170f : 232f) + dy);
        m_Body.RectTransform.SizeDelta = new Vector2(576f, video ? 70f : 130f);
        float buttons = m_ButtonsY = (video ? 220f : 300f) + dy;
        m_Open.At(-125f, buttons);
        m_Close.At(125f, buttons);
        m_Close.SceneObject.SetActive(false);
        m_Skip.At(-125f, buttons);
        m_Canvas.SceneObject.SetActive(true);
        if (m_Nav != null && !m_GiveNavBack)
        {
            // The menus must not act on the keys meant for the ad (Esc would leave a battle).
            m_NavWasEnabled = m_Nav.Enabled;
            m_Nav.Enabled = false;
        }
        m_GiveNavBack = false;
        // Enter must not press a menu button hidden under the ad.
        var events = Events;
        m_FocusBefore = events?.Focused;
        events?.SetFocus(video ? m_Skip : null);
        Refresh();
        return true;
    }

    /// <summary>Closes it; a clip pays only once it has run to the end.</summary>
    public void Close()
    {
        if (!CanClose) return;
        Finish(true, clearFlag: true);
    }

    /// <summary>Leaves a clip early: nothing is paid.</summary>
    public void Skip()
    {
        if (m_Ad == null) return;
        Finish(CanClose && m_Ad.Kind == HouseAdKind.Video, clearFlag: true);
    }

    public void OpenLink()
    {
        if (m_Ad?.Link is { } link && Uri.TryCreate(link, UriKind.Absolute, out var uri)) m_Links?.Open(uri);
    }

    protected override void Update()
    {
        if (m_GiveNavBack)
        {
            m_GiveNavBack = false;
            if (m_Nav != null) m_Nav.Enabled = m_NavWasEnabled;
        }
        if (m_Ad == null) return;
        if (Scene.Input.GetKeyDown(Key.Escape))
        {
            if (m_Ad.Kind == HouseAdKind.Video) Skip();
            else Close();
            return;
        }
        Refresh();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The trip to the background is the one the flag was raised for: the session clears it.
        if (paused && m_Ad != null) Finish(false, clearFlag: false);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && m_Ad != null)
        {
            Finish(false, clearFlag: false);
            m_ClearFlagOnFocus = true;
        }
        else if (focused && m_ClearFlagOnFocus)
        {
            m_ClearFlagOnFocus = false;
            ClearPreventDisconnect();
        }
    }

    private void Refresh()
    {
        if (m_Ad == null) return;
        float left = Math.Max(0f, CloseAfter - Elapsed);
        int seconds = (int)MathF.Ceiling(left);
        bool canClose = left <= 0f;
        if (canClose && !m_Close.SceneObject.ActiveSelf)
        {
            m_Close.SceneObject.SetActive(true);
            if (m_Ad.Kind == HouseAdKind.Video) m_Close.At(0f, m_ButtonsY);
            Events?.SetFocus(m_Close);
        }
        else if (!canClose) m_Close.SceneObject.SetActive(false);
        if (m_Ad.Kind == HouseAdKind.Video)
        {
            m_Countdown.Value = canClose ? "+" : seconds.ToString(CultureInfo.InvariantCulture);
            m_Note.Value = canClose ? m_TextTable.Get("ad/reward_ready") : m_TextTable.Format("ad/reward_in", seconds);
            m_Skip.SceneObject.SetActive(!canClose);
            MoveShips(Elapsed);
        }
        else
        {
            m_Note.Value = canClose ? "" : m_TextTable.Format("ad/close_in", seconds);
        }
    }

    /// <summary>A squadron crossing the screen in a loose wedge, each ship bobbing on its own phase.</summary>
    private void MoveShips(float t)
    {
        for (int i = 0; i < m_Ships.Length; i++)
        {
            int row = (i + 1) / 2;
            float side = i % 2 == 0 ? 1f : -1f;
            float lane = (t * 180f + row * 70f) % 900f;
            float x = side * row * 70f + MathF.Sin(t * 2f + i) * 12f;
            float y = 420f - lane + row * 40f;
            m_Ships[i].RectTransform.AnchoredPosition = new Vector2(x, y);
        }
    }

    private void Finish(bool completed, bool clearFlag)
    {
        var done = m_Done;
        m_Ad = null;
        m_Done = null;
        m_Canvas.SceneObject.SetActive(false);
        // Given back next frame, so the key that closed the ad is not seen by the menus too.
        m_GiveNavBack = m_Nav != null;
        var events = Events;
        if (events != null && m_FocusBefore is { IsDestroyed: false } before) events.SetFocus(before.IsInteractableInHierarchy ? before : null);
        m_FocusBefore = null;
        if (clearFlag) ClearPreventDisconnect();
        done?.Invoke(completed);
    }

    private static void ClearPreventDisconnect()
    {
        if (MainController.TryGetInstance() is { } main) main.PreventDisconnect = false;
    }
}
