/*
 * Creates the whole settings screen in code and leaves it switched off. Build makes the canvas,
 * adds the view to it and hands over the controller, texts and bindings first, because the page
 * builders read them. It then adds one tab and one page per entry of s_PageTerms, lets each
 * builder fill its page, and stores the controls in the view's properties. Controls start with
 * placeholder values; the view's Refresh fills in the real ones when the screen opens.
 */
using Tornvale.Audio;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

public sealed partial class SettingsView
{
    /// <summary>
    /// Positions are measured from the card's top-left corner. A row starts at TOP + row * ROW, so
    /// row 2 lies at 180 + 2 * 58 = 296; fractional rows leave wider gaps between groups.
    /// </summary>
    private const float CARD_WIDTH = 1060f;
    private const float CARD_HEIGHT = 640f;
    private const float LABEL_X = 32f;
    private const float CONTROL_X = 420f;
    private const float ROW = 58f;
    private const float TOP = 180f;

    public static SettingsView Build(Scene scene, LocalizationTable text, MainController main)
    {
        var canvas = MenuStyle.Screen(scene, "ScreenSettings", 60);
        var shade = UiFactory.Panel(canvas, "Shade", MenuStyle.SHADE);
        // Makes the shade take pointer hits, so clicks beside the card don't reach the screen
        // beneath.
        shade.RaycastTarget = true;
        var view = canvas.SceneObject.AddComponent<SettingsView>();
        view.m_Main = main;
        view.m_Text = text;
        // Prefers the scene's registered bindings, so that a change made here acts on the object
        // others in the scene look up; without one, a new set works on the same prefs.
        view.m_Bindings = scene.GetService<ControlBindings>() ?? new ControlBindings(main.Prefs);
        var card = MenuStyle.Card(canvas, "Card", 0.5f, 0.5f, 0f, 0f, CARD_WIDTH, CARD_HEIGHT);
        MenuStyle.Line(card, "Title", text.Get("settings/title"), LABEL_X, 20f, 600f, 48f, 34f);

        for (int i = 0; i < s_PageTerms.Length; i++)
        {
            // The click handler needs its own copy. Capturing i would leave all handlers with its
            // final value 3, which ShowPage clamps to 2, so each tab would open the last page.
            int page = i;
            // Tabs are 220 wide with a gap of 16, hence the step of 236: they start at x 32, 268
            // and 504.
            var tab = MenuStyle.Action(card, "Tab" + i, text.Get(s_PageTerms[i]), () => view.ShowPage(page), 220f, 48f, 22f, MenuStyle.QUIET)
                .Anchors(0f, 0f).At(LABEL_X + i * 236f, 92f);
            view.m_Tabs.Add(tab);
            var pageRoot = UiFactory.Container(card, "Page" + i);
            pageRoot.Stretch();
            view.m_Pages.Add(pageRoot.SceneObject);
        }
        // These indices must follow the order of s_PageTerms, or a tab would open a page that
        // doesn't match its title.
        view.BuildSound(view.m_Pages[0]);
        view.BuildDisplay(view.m_Pages[1]);
        view.BuildControls(view.m_Pages[2]);

        // Sits on the card, not on a page, so it stays visible whichever page is shown. Its corner
        // is at (808, 564), which leaves margins of 32 and 24.
        view.BackButton = MenuStyle.Action(card, "Back", text.Get("settings/back"), view.Back, 220f, 52f, 22f)
            .Anchors(0f, 0f).At(CARD_WIDTH - 32f - 220f, CARD_HEIGHT - 24f - 52f);
        // IsOpen reads this active flag, so a canvas left on would make the first Open return at
        // once without filling in any values.
        canvas.SceneObject.SetActive(false);
        main.SettingsScreen = view;
        return view;
    }

    private void BuildSound(SceneObject page)
    {
        var parent = page.GetComponent<RectTransform>()!;
        MasterSlider = VolumeRow(parent, "Master", "settings/master", AudioManager.MASTER_PARAMETER, 0);
        MusicSlider = VolumeRow(parent, "Music", "settings/music", AudioManager.MUSIC_PARAMETER, 1);
        EffectsSlider = VolumeRow(parent, "Effects", "settings/effects", AudioManager.SOUNDS_PARAMETER, 2);
        // The switches call the controller directly. Row 3.3 instead of 3 sets them a little apart
        // from the sliders.
        MusicToggle = Switch(parent, "MusicOn", "settings/music_on", m_Main.cb_SetMusic, 3.3f);
        SoundToggle = Switch(parent, "SoundOn", "settings/sound_on", m_Main.cb_SetSound, 4.3f);
    }

    private void BuildDisplay(SceneObject page)
    {
        var parent = page.GetComponent<RectTransform>()!;
        FullscreenToggle = Switch(parent, "Fullscreen", "settings/fullscreen", SetFullscreen, 0f);
        VSyncToggle = Switch(parent, "VSync", "settings/vsync", SetVSync, 1f);
        SizeButton = ChoiceRow(parent, "WindowSize", "settings/window_size", NextSize, 2f);
        LanguageButton = ChoiceRow(parent, "Language", "settings/language", NextLanguage, 3f);
        // The language button covers y 354 to 398 and the note begins at 397.5, directly below it.
        // The next switch moves down to row 4.6 to leave room.
        LanguageNote = MenuStyle.Line(parent, "LanguageNote", m_Text.Get("settings/language_restart"), CONTROL_X, TOP + 3.75f * ROW, 600f, 26f, 17f,
            color: MenuStyle.TEXT_DIM);
        // Stays hidden until NextLanguage has changed the choice.
        LanguageNote.Enabled = false;
        ColorblindToggle = Switch(parent, "Colorblind", "settings/colorblind", SetColorblind, 4.6f);
    }

    private void BuildControls(SceneObject page)
    {
        var parent = page.GetComponent<RectTransform>()!;
        // This page uses a tighter grid than TOP and ROW: headers at y 160, then rows from 192 in
        // steps of 32, with buttons 28 high.
        const float keyX = 540f, padX = 790f, top = 160f, step = 32f;
        MenuStyle.Line(parent, "KeyboardHeader", m_Text.Get("settings/keyboard"), keyX, top, 230f, 28f, 18f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        MenuStyle.Line(parent, "PadHeader", m_Text.Get("settings/gamepad"), padX, top, 230f, 28f, 18f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        float y = top + 32f;
        foreach (var action in ControlBindings.ACTIONS)
        {
            var label = MenuStyle.Line(parent, action.Name, m_Text.Get(action.Term), LABEL_X, y, 470f, 28f, 19f);
            FitText.Set(label, label.Value, 19f);
            // Text and click handler come later: RefreshBindings writes the label, and the handler
            // needs the finished button. The name must end in "Binding", because SetLabel picks
            // the smaller font by that ending.
            var key = MenuStyle.Action(parent, action.Name + "KeyBinding", "", null, 230f, 28f, BINDING_FONT, MenuStyle.QUIET)
                .Anchors(0f, 0f).At(keyX, y);
            var pad = MenuStyle.Action(parent, action.Name + "PadBinding", "", null, 230f, 28f, BINDING_FONT, MenuStyle.QUIET)
                .Anchors(0f, 0f).At(padX, y);
            var a = action;
            key.OnClick.AddListener(() => StartCapture(a, false, key));
            pad.OnClick.AddListener(() => StartCapture(a, true, pad));
            m_BindingRows.Add((action, key, pad));
            y += step;
        }
        // The keys nobody rebinds, in two lines rather than one too small to read.
        var fixedKeys = MenuStyle.Line(parent, "FixedKeys", m_Text.Get("settings/fixed_keys"), LABEL_X, y + 2f, 996f, 40f, 15f,
            TextAlignment.UpperLeft, MenuStyle.TEXT_DIM);
        fixedKeys.WordWrap = true;
        // Resetting changes only the stored bindings, so the labels have to be redrawn afterwards.
        // The button shares the height of Back, at the card's left edge.
        MenuStyle.Action(parent, "ResetBindings", m_Text.Get("settings/reset_bindings"), () =>
        {
            m_Bindings.ResetToDefaults();
            RefreshBindings();
        }, 220f, 52f, 20f, MenuStyle.QUIET).Anchors(0f, 0f).At(LABEL_X, CARD_HEIGHT - 24f - 52f);
    }

    /// <summary>
    /// Builds the label, a track that carries the Slider, its fill and the percentage. The
    /// parameter is captured by the listener, so one SetVolume serves all three rows.
    /// </summary>
    private Slider VolumeRow(RectTransform parent, string name, string term, string parameter, int row)
    {
        float y = TOP + row * ROW;
        MenuStyle.Line(parent, name + "Label", m_Text.Get(term), LABEL_X, y, CONTROL_X - LABEL_X - 16f, 44f, 22f);
        var track = UiFactory.Image(parent, name + "Volume", MenuStyle.QUIET, 440f, 28f).Anchors(0f, 0f).At(CONTROL_X, y + 8f);
        track.CornerRadius = 14f;
        var fill = UiFactory.Image(track, "Fill", MenuStyle.ACCENT_WARM, 0f, 28f);
        fill.CornerRadius = 14f;
        fill.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Fill = fill;
        // RefreshValues finds this label by searching for a Text under the slider; another Text
        // placed before it in the track would receive the percentage instead.
        UiFactory.Label(track, "Value", "", 20f, TextAlignment.MiddleLeft, MenuStyle.TEXT).Anchors(1f, 0.5f).At(106f, 0f).Size(90f, 28f);
        slider.OnValueChanged.AddListener(v => SetVolume(parameter, v));
        return slider;
    }

    private Toggle Switch(RectTransform parent, string name, string term, Action<bool> onChanged, float row)
    {
        // Starts as on, whatever is stored, until Refresh corrects it. The extra 2 centres a
        // switch 40 high on a row whose other controls are 44 high.
        var toggle = UiFactory.Toggle(parent, name, m_Text.Get(term), true, onChanged, 600f, 40f)
            .Anchors(0f, 0f).At(LABEL_X, TOP + row * ROW + 2f);
        if (toggle.Checkmark != null) toggle.Checkmark.Color = MenuStyle.ACCENT_WARM;
        return toggle;
    }

    /// <summary>
    /// The button starts blank and gets its current choice from SetLabel. The text beside it is 420
    /// - 32 - 16 = 372 wide, which keeps a gap of 16 before the button.
    /// </summary>
    private Button ChoiceRow(RectTransform parent, string name, string term, Action onClick, float row)
    {
        float y = TOP + row * ROW;
        MenuStyle.Line(parent, name + "Label", m_Text.Get(term), LABEL_X, y, CONTROL_X - LABEL_X - 16f, 44f, 22f);
        return MenuStyle.Action(parent, name, "", onClick, 320f, 44f, VALUE_FONT, MenuStyle.QUIET)
            .Anchors(0f, 0f).At(CONTROL_X, y);
    }
}
