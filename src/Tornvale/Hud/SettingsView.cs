/*
 * Runs the settings screen after Build has created its controls. Open remembers the focus, copies
 * the current settings into the controls without firing their listeners and shows the page last
 * used. From then on each listener applies its change at once, through the controller, the window
 * or the prefs. Rebinding is a small state machine around m_Capture: StartCapture sets it, Update
 * polls raw input while it is set, and a successful binding, Back or Close clears it.
 */
using System.Globalization;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>
/// The settings over the main menu or a battle: volumes and mute switches, the window and the language, the
/// colour-blind shapes, and the key and gamepad bindings, each kept in the profile as it changes. Back (Esc, the
/// pad's B) closes it and gives the focus back to where it was.
/// </summary>
public sealed partial class SettingsView : Component
{
    /// <summary>
    /// Keys under which the choices are stored. Renaming one makes an existing profile fall back to
    /// the default given where it is read.
    /// </summary>
    public const string COLORBLIND_PREF = "colorblind_shapes";
    public const string VSYNC_PREF = "window.vsync";
    public const string FULLSCREEN_PREF = "window.fullscreen";
    public const string WIDTH_PREF = "window.width";
    public const string HEIGHT_PREF = "window.height";

    /// <summary>The language choices in order: the system's, then each table by name.</summary>
    public static readonly string[] LANGUAGES = ["", "English", "German"];

    /// <summary>
    /// Offered when the platform has no window control or its window lists no sizes.
    /// </summary>
    public static readonly (int Width, int Height)[] DEFAULT_SIZES = [(960, 600), (1280, 720), (1600, 900), (1920, 1080)];

    /// <summary>
    /// One term per tab; the order must match the page builders called in Build.
    /// </summary>
    private static readonly string[] s_PageTerms = ["settings/tab_sound", "settings/tab_display", "settings/tab_controls"];

    private MainController m_Main = null!;
    private LocalizationTable m_Text = null!;
    private ControlBindings m_Bindings = null!;
    /// <summary>
    /// Parallel to m_Tabs: the same index gives a page and its tab.
    /// </summary>
    private readonly List<SceneObject> m_Pages = [];
    private readonly List<Button> m_Tabs = [];
    private readonly List<(ControlBindings.Action Action, Button Key, Button Pad)> m_BindingRows = [];
    /// <summary>
    /// What had the focus before opening; null while closed, or when nothing was focused.
    /// </summary>
    private Selectable? m_Return;
    /// <summary>
    /// The action, device and button of a running capture, null when none runs. The button is kept
    /// so that it can get the focus back.
    /// </summary>
    private (ControlBindings.Action Action, bool Pad, Button Button)? m_Capture;

    /// <summary>
    /// The controls are null until Build has run, which is why they are used with null checks.
    /// </summary>
    public Slider? MasterSlider { get; private set; }
    public Slider? MusicSlider { get; private set; }
    public Slider? EffectsSlider { get; private set; }
    public Toggle? MusicToggle { get; private set; }
    public Toggle? SoundToggle { get; private set; }
    public Toggle? FullscreenToggle { get; private set; }
    public Toggle? VSyncToggle { get; private set; }
    public Toggle? ColorblindToggle { get; private set; }
    public Button? SizeButton { get; private set; }
    public Button? LanguageButton { get; private set; }
    public Button? BackButton { get; private set; }
    public Text? LanguageNote { get; private set; }

    /// <summary>
    /// Kept when the screen closes, so the next Open returns to the same tab.
    /// </summary>
    public int Page { get; private set; }

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Waiting for the key or button to bind.</summary>
    public bool IsCapturing => m_Capture != null;

    public IReadOnlyList<Button> Tabs => m_Tabs;

    public IReadOnlyList<(ControlBindings.Action Action, Button Key, Button Pad)> BindingRows => m_BindingRows;

    /// <summary>
    /// Looked up anew on each use and null in a scene without an event system; focus changes are
    /// then skipped.
    /// </summary>
    private UiEventSystem? Events => Scene.FindObjectOfType<UiEventSystem>();

    /// <summary>
    /// Null on a platform without window control; the prefs alone then hold the display settings.
    /// </summary>
    private Platform.IWindowControl? Window => m_Main.Platform.Window;

    public void Open()
    {
        // A second Open would store one of this screen's own controls as the place to return to.
        if (IsOpen) return;
        m_Return = Events?.Focused;
        SceneObject.SetActive(true);
        Refresh();
        ShowPage(Page);
        Events?.SetFocus(m_Tabs[Page]);
    }

    public void Close()
    {
        if (!IsOpen) return;
        // Without this, a capture left waiting would take the first key pressed after reopening.
        m_Capture = null;
        SceneObject.SetActive(false);
        var back = m_Return;
        m_Return = null;
        // With a navigator, the focus is handed over through it. Without one it is set directly,
        // but only if the earlier control can still be used; otherwise the focus is cleared.
        if (Scene.FindObjectOfType<MenuNavigator>() is { } nav)
        {
            MainMenuView.Refresh(m_Main, nav);
            // The screen beneath takes input again only once the navigator has seen this screen close.
            nav.FocusWhenReady(back);
        }
        else Events?.SetFocus(back is { IsInteractableInHierarchy: true } ? back : null);
    }

    /// <summary>Esc or B: a binding being waited for is cancelled first, then the screen closes.</summary>
    public void Back()
    {
        if (m_Capture is { } capture)
        {
            m_Capture = null;
            // Puts the real binding back where StartCapture wrote its prompt.
            RefreshBindings();
            Events?.SetFocus(capture.Button);
            return;
        }
        Close();
    }

    public void ShowPage(int page)
    {
        // Out-of-range numbers go to the nearest page: -1 gives 0 and 7 gives 2. At least one page
        // must exist, since Math.Clamp throws when the upper bound is below the lower.
        Page = Math.Clamp(page, 0, m_Pages.Count - 1);
        for (int i = 0; i < m_Pages.Count; i++)
        {
            m_Pages[i].SetActive(i == Page);
            if (m_Tabs[i].SceneObject.GetComponent<Image>() is { } image) image.Color = i == Page ? MenuStyle.ACCENT : MenuStyle.QUIET;
        }
    }

    /// <summary>Shows the stored settings.</summary>
    public void Refresh()
    {
        var prefs = m_Main.Prefs;
        var audio = m_Main.AudioManager;
        // Set silently throughout, or showing a value would run its listener and apply or store it
        // again.
        MasterSlider?.SetValueWithoutNotify(audio.MasterVolume);
        MusicSlider?.SetValueWithoutNotify(audio.MusicVolume);
        EffectsSlider?.SetValueWithoutNotify(audio.EffectsVolume);
        // A missing key counts as on, so sound and music start enabled in a new profile.
        MusicToggle?.SetIsOnWithoutNotify(!prefs.HasKey("music_enabled") || prefs.GetBool("music_enabled"));
        SoundToggle?.SetIsOnWithoutNotify(!prefs.HasKey("sound_enabled") || prefs.GetBool("sound_enabled"));
        // The window's actual state wins over the stored flag, which is read only when there is no
        // window.
        FullscreenToggle?.SetIsOnWithoutNotify(Window?.IsFullscreen ?? prefs.GetBool(FULLSCREEN_PREF, false));
        VSyncToggle?.SetIsOnWithoutNotify(Window?.VSync ?? prefs.GetBool(VSYNC_PREF, true));
        ColorblindToggle?.SetIsOnWithoutNotify(prefs.GetBool(COLORBLIND_PREF, false));
        SetLabel(SizeButton, SizeText(CurrentSize()));
        SetLabel(LanguageButton, LanguageName(prefs.GetString(GameRoot.LANGUAGE_PREF, "")));
        // The silent setters bypass SetVolume, which otherwise updates the percentages.
        RefreshValues();
        RefreshBindings();
    }

    protected override void Update()
    {
        if (m_Capture is not { } capture) return;
        var input = Scene.Input;
        // Esc and B cancel through Back(); the keys the menus keep are not offered.
        bool bound = capture.Pad
            ? input.RawPadButtonPressed is { } button && !ControlBindings.RESERVED_PAD.Contains(button) && m_Bindings.BindPad(capture.Action.Name, button)
            : input.RawKeyPressed is { } key && !ControlBindings.RESERVED_KEYS.Contains(key) && m_Bindings.BindKey(capture.Action.Name, key);
        // No input in this frame, a reserved key or a refused binding all end here, and the
        // capture goes on waiting.
        if (!bound) return;
        m_Capture = null;
        RefreshBindings();
        Events?.SetFocus(capture.Button);
    }

    /// <summary>
    /// Starting a second capture replaces the first, whose prompt RefreshBindings removes.
    /// </summary>
    private void StartCapture(ControlBindings.Action action, bool pad, Button button)
    {
        m_Capture = (action, pad, button);
        // Without the focus, the Enter that started this cannot start it again.
        Events?.SetFocus(null);
        // Must come before the prompt is set, because it rewrites every binding label, including
        // this button's.
        RefreshBindings();
        SetLabel(button, m_Text.Get(pad ? "settings/press_button" : "settings/press_key"));
    }

    private void SetVolume(string parameter, float value)
    {
        m_Main.cb_SetVolume(parameter, value);
        RefreshValues();
    }

    private void SetFullscreen(bool on)
    {
        // With a window, the change goes to it alone and no pref is written here; without one, the
        // pref keeps the choice.
        if (Window is { } window) window.SetFullscreen(on);
        else
        {
            m_Main.Prefs.SetBool(FULLSCREEN_PREF, on);
            m_Main.Prefs.Save();
        }
    }

    private void SetVSync(bool on)
    {
        // Applied at once if there is a window, and stored in either case.
        Window?.SetVSync(on);
        m_Main.Prefs.SetBool(VSYNC_PREF, on);
        m_Main.Prefs.Save();
    }

    private void SetColorblind(bool on)
    {
        m_Main.Prefs.SetBool(COLORBLIND_PREF, on);
        m_Main.Prefs.Save();
    }

    /// <summary>The next window size of the list, wrapping round.</summary>
    private void NextSize()
    {
        var sizes = Sizes();
        var now = CurrentSize();
        // Stays -1 when the current size isn't in the list, so the next index is 0. With the
        // default sizes, 1000 × 700 leads to 960 × 600, and the last entry wraps: (3 + 1) % 4 = 0.
        int at = -1;
        for (int i = 0; i < sizes.Count; i++)
            if (sizes[i] == now) at = i;
        var next = sizes[(at + 1) % sizes.Count];
        if (Window is { } window) window.SetSize(next.Width, next.Height);
        m_Main.Prefs.SetInt(WIDTH_PREF, next.Width);
        m_Main.Prefs.SetInt(HEIGHT_PREF, next.Height);
        m_Main.Prefs.Save();
        SetLabel(SizeButton, SizeText(next));
    }

    private void NextLanguage()
    {
        var prefs = m_Main.Prefs;
        // An unknown stored name gives -1 and is treated as entry 0, so the next choice is entry
        // 1. From "German", (2 + 1) % 3 leads back to entry 0.
        int at = Array.IndexOf(LANGUAGES, prefs.GetString(GameRoot.LANGUAGE_PREF, ""));
        string next = LANGUAGES[(Math.Max(0, at) + 1) % LANGUAGES.Length];
        prefs.SetString(GameRoot.LANGUAGE_PREF, next);
        prefs.Save();
        SetLabel(LanguageButton, LanguageName(next));
        // Only the pref and this button's label have changed; the other texts on screen are not
        // reloaded here.
        if (LanguageNote != null) LanguageNote.Enabled = true;
    }

    /// <summary>
    /// Never returns an empty list, which NextSize relies on when it divides by the count.
    /// </summary>
    private IReadOnlyList<(int Width, int Height)> Sizes() => Window?.Sizes is { Count: > 0 } sizes ? sizes : DEFAULT_SIZES;

    /// <summary>
    /// The real window size if there is one, otherwise the stored size, with 1280 × 720 for a
    /// profile that has none.
    /// </summary>
    private (int Width, int Height) CurrentSize()
        => Window?.Size ?? (m_Main.Prefs.GetInt(WIDTH_PREF, 1280), m_Main.Prefs.GetInt(HEIGHT_PREF, 720));

    private static string SizeText((int Width, int Height) size)
        => size.Width.ToString(CultureInfo.InvariantCulture) + " × " + size.Height.ToString(CultureInfo.InvariantCulture);

    /// <summary>Each language by its own name; the system's choice says which one it is.</summary>
    private string LanguageName(string language) => language switch
    {
        "English" => "English",
        "German" => "Deutsch",
        _ => m_Text.Format("settings/language_system", CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "de" ? "Deutsch" : "English"),
    };

    /// <summary>
    /// Shows whole percents: 0.456 becomes "46 %". MathF.Round takes exact halves to the even
    /// number, so 0.125 gives "12 %".
    /// </summary>
    private void RefreshValues()
    {
        foreach (var slider in new[] { MasterSlider, MusicSlider, EffectsSlider })
        {
            if (slider?.SceneObject.GetComponentInChildren<Text>() is not { } label) continue;
            label.Value = MathF.Round(slider.Value * 100f).ToString(CultureInfo.InvariantCulture) + " %";
        }
    }

    private void RefreshBindings()
    {
        foreach (var (action, key, pad) in m_BindingRows)
        {
            SetLabel(key, ControlBindings.DisplayName(m_Bindings.KeyOf(action.Name)));
            SetLabel(pad, ControlBindings.DisplayName(m_Bindings.PadOf(action.Name)));
        }
    }

    /// <summary>
    /// Largest sizes for the two kinds of button; SetLabel starts from them and longer texts are
    /// shrunk.
    /// </summary>
    private const float BINDING_FONT = 17f;
    private const float VALUE_FONT = 20f;

    /// <summary>A button's label, shrunk to fit: a binding's button is small and a prompt is long.</summary>
    private static void SetLabel(Button? button, string label)
    {
        // A missing button or one without a Text is skipped, so this may be called before the
        // controls exist.
        if (button?.SceneObject.GetComponentInChildren<Text>() is not { } text) return;
        bool binding = button.SceneObject.Name.EndsWith("Binding", StringComparison.Ordinal);
        FitText.Set(text, label, binding ? BINDING_FONT : VALUE_FONT);
    }
}
