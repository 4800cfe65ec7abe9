/*
 * Builds the main menu's controls once and hands them to the objects that drive them later. Build
 * creates the canvas hidden, then stores screens on MainController, switches and focus targets on
 * MenuNavigator, and labels on a new ProfileCard, which fills them when the profile raises its
 * events. The play/customize pair sits in its own container so the navigator can hide it while the
 * profile card stays. Refresh runs after Build and copies the stored nickname and switch states
 * into the controls without raising their change callbacks.
 */
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The main menu: the profile card on the left and the play/customize pair on the right.</summary>
public static class MainMenuView
{
    /// <summary>
    /// Passed to the nickname field as its length limit.
    /// </summary>
    public const int NICKNAME_LIMIT = 16;

    public static void Build(Scene scene, LocalizationTable text, MainController main, MenuNavigator nav)
    {
        var canvas = MenuStyle.Screen(scene, "ScreenMainMenu", 10);
        main.ScreenMainMenu = canvas.SceneObject;
        // MenuNavigator switches this group's Interactable off while the quit dialog, the refuel
        // panel or the settings are open, so the menu behind them cannot be operated.
        canvas.SceneObject.AddComponent<CanvasGroup>();

        UiFactory.Label(canvas, "Logo", text.Get("splash/title"), 46f, TextAlignment.MiddleLeft, MenuStyle.TEXT)
            .Anchors(0f, 0f).At(44f, 26f).Size(420f, 64f);
        // Outside the play/customize pair, so the refuel panel does not hide them.
        var settings = MenuStyle.Action(canvas, "Settings", text.Get("menu/settings"), main.OpenSettings, 196f, 48f, 20f, MenuStyle.QUIET)
            .Anchors(1f, 0.5f).At(-80f - 204f, 290f);
        var quit = MenuStyle.Action(canvas, "Quit", text.Get("menu/quit"), nav.cb_AskQuit, 196f, 48f, 20f, MenuStyle.QUIET)
            .Anchors(1f, 0.5f).At(-80f, 290f);
        FitLabel(settings, 20f);
        FitLabel(quit, 20f);

        var card = MenuStyle.Card(canvas, "Profile", 0f, 0f, 40f, 104f, 440f, 572f);
        var welcome = MenuStyle.Line(card, "Welcome", "", 24f, 16f, 392f, 38f, 26f);
        // Markup typed into a name is drawn as plain characters instead of being interpreted.
        welcome.RichText = false;
        welcome.SceneObject.AddComponent<WelcomeScript>();

        MenuStyle.Line(card, "NicknameCaption", text.Get("menu/nickname"), 24f, 62f, 392f, 24f, 18f, color: MenuStyle.TEXT_DIM);
        var nick = UiFactory.InputField(card, "Nickname", text.Get("menu/nickname_placeholder"), NICKNAME_LIMIT, 392f, 48f)
            .Anchors(0f, 0f).At(24f, 88f);
        var lockMark = MenuStyle.Line(nick, "Lock", text.Get("menu/nickname_locked"), 0f, 0f, 150f, 48f, 15f, TextAlignment.MiddleRight, MenuStyle.TEXT_DIM)
            .Anchors(1f, 0.5f).At(-12f, 0f);
        // The lock label lies over the right end of the field, so it lets pointer hits through to
        // the field below.
        lockMark.RaycastTarget = false;
        var nickLock = nick.SceneObject.AddComponent<NickLockScript>();
        nickLock.LockImage = lockMark;
        nick.OnEndEdit.AddListener(value =>
        {
            // The controller gets every value first, blank ones too; only then is the field put
            // back, so it shows the nickname that is in force after the call.
            main.cb_SetNickname(value);
            // A rejected (blank) name shows the one still in use.
            if (string.IsNullOrWhiteSpace(value)) nick.SetTextWithoutNotify(main.Nickname);
        });
        // A refusal can arrive after editing has ended, so the field is restored from here as
        // well. Setting the text without notifying keeps this from submitting the name again.
        main.NicknameRefused += _ => nick.SetTextWithoutNotify(main.Nickname);

        // The card subscribes to the profile in its constructor and skips any label that is still
        // null, so a score raised before the assignments below would not be shown.
        var profile = main.ProfileCard = new ProfileCard(text, main.Profile);
        profile.TotalScoreLabel = MenuStyle.Line(card, "TotalScore", "", 24f, 152f, 392f, 34f, 24f);

        // The rank block keeps its place before any score is known, so the card never shows a hole.
        MenuStyle.Line(card, "RankCaption", text.Get("menu/rank"), 24f, 194f, 120f, 22f, 18f, color: MenuStyle.TEXT_DIM);
        profile.PlayerRankLabel = MenuStyle.Line(card, "Rank", "", 24f, 216f, 80f, 48f, 40f, color: MenuStyle.ACCENT_WARM);
        var noRank = MenuStyle.Line(card, "RankUnknown", "-", 24f, 216f, 80f, 48f, 40f, color: MenuStyle.TEXT_DIM);
        var bar = UiFactory.Image(card, "RankBar", MenuStyle.QUIET, 290f, 14f).Anchors(0f, 0f).At(112f, 226f);
        bar.CornerRadius = 7f;
        // The width of 0 is only the starting state: ProfileCard later stretches the fill by its
        // anchors to a share of the bar, so a progress of 0.5 covers 145 of the 290 units.
        var fill = UiFactory.Image(bar, "RankProgress", MenuStyle.ACCENT_WARM, 0f, 14f);
        fill.CornerRadius = 7f;
        profile.PlayerRankProgress = fill;
        profile.PlayerRankNextLabel = MenuStyle.Line(card, "RankNext", "", 112f, 244f, 290f, 22f, 16f, color: MenuStyle.TEXT_DIM);
        // The rank label starts empty and serves as the source for the swap. Each placeholder
        // shares its rectangle with a real label, the dash with the rank and the no-rank line with
        // the total score, so the two must not show together. The bar is in neither list and stays
        // as an empty track.
        var rankRow = card.SceneObject.AddComponent<ShowWhenFilled>();
        rankRow.Source = profile.PlayerRankLabel;
        rankRow.Targets = [fill.SceneObject, profile.PlayerRankNextLabel.SceneObject];
        rankRow.Placeholders =
        [
            noRank.SceneObject,
            MenuStyle.Line(card, "NoRankYet", text.Get("menu/no_rank"), 24f, 152f, 392f, 34f, 20f, TextAlignment.MiddleLeft, MenuStyle.TEXT_DIM).SceneObject,
        ];

        profile.BestPlayerOfDayLabel = MenuStyle.Line(card, "BestPlayer", "", 24f, 282f, 392f, 64f, 20f, TextAlignment.UpperLeft, MenuStyle.TEXT_DIM);
        profile.BestPlayerOfDayLabel.WordWrap = true;

        UiFactory.Image(card, "Divider", MenuStyle.PANEL_EDGE, 392f, 1.5f).Anchors(0f, 0f).At(24f, 360f);
        nav.MusicToggle = Switch(card, "Music", text.Get("menu/music"), main.cb_SetMusic, 380f);
        nav.SoundToggle = Switch(card, "Sound", text.Get("menu/sound"), main.cb_SetSound, 432f);

        MenuStyle.Line(card, "Hint", text.Get("menu/hint"), 24f, 516f, 392f, 36f, 16f, TextAlignment.UpperLeft, MenuStyle.TEXT_DIM).WordWrap = true;

        var pair = UiFactory.Container(canvas, "ScreenDoubleMenu");
        // The navigator deactivates this object when game modes or customization open, which hides
        // everything parented to it in one step.
        main.ScreenDoubleMenu = pair.SceneObject;
        var play = MenuStyle.Action(pair, "Play", text.Get("menu/play"), nav.cb_ShowGameModes, 400f, 112f, 44f)
            .Anchors(1f, 0.5f).At(-80f, -40f);
        var customize = MenuStyle.Action(pair, "Customize", text.Get("menu/customize"), nav.cb_ShowCustomization, 400f, 64f, 26f, MenuStyle.QUIET)
            .Anchors(1f, 0.5f).At(-80f, 72f);
        _ = customize;
        // Both parents are passed because the service buttons must vanish with the pair, while the
        // version label belongs to the canvas and stays.
        MenuExtrasView.Build(text, main, pair, canvas);
        // Entering the menu state focuses this button unless the refuel panel is open.
        nav.MainMenuFirst = play;
        nav.NicknameField = nick;
    }

    private static void FitLabel(Button button, float size)
    {
        if (button.SceneObject.GetComponentInChildren<Text>() is { } label) FitText.Set(label, label.Value, size);
    }

    private static Toggle Switch(Component card, string name, string label, Action<bool> onChanged, float y)
    {
        // The switch is created on; Refresh later sets it from the stored preference.
        var toggle = UiFactory.Toggle(card, name, label, true, onChanged, 392f, 40f).Anchors(0f, 0f).At(24f, y);
        if (toggle.Checkmark != null) toggle.Checkmark.Color = MenuStyle.ACCENT_WARM;
        return toggle;
    }

    /// <summary>Shows the profile once it has been read: the nickname and the two switches.</summary>
    public static void Refresh(MainController main, MenuNavigator nav)
    {
        nav.NicknameField?.SetTextWithoutNotify(main.Nickname);
        // A missing key counts as on, so a new profile starts with music and sound enabled; only a
        // stored false turns the switch off.
        nav.MusicToggle?.SetIsOnWithoutNotify(!main.Prefs.HasKey("music_enabled") || main.Prefs.GetBool("music_enabled"));
        nav.SoundToggle?.SetIsOnWithoutNotify(!main.Prefs.HasKey("sound_enabled") || main.Prefs.GetBool("sound_enabled"));
    }
}
