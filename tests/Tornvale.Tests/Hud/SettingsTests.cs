/*
 * Tests the settings screen and its stored values, the key bindings, the way through the menus by
 * gamepad, and the splash screen when the server does not answer. Input goes in as a player's
 * would: a control gets the focus, a key is pressed, and a few frames run before the asserts.
 * Persistence is shown by two clients run one after the other on the same profile directory. The
 * gamepad test runs its frames through RelayHarness, so that client and server advance together,
 * while the unreachable-server test does the same by hand in its local Run.
 */
using Tornvale.Audio;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Hud;

/// <summary>The settings screen: what it stores, what the mixer hears, and that a gamepad alone gets through the menus.</summary>
public class SettingsTests
{
    /// <summary>
    /// The profile directory carries the settings: calling this again with the same directory,
    /// after the first client is disposed, acts as a restart of the game.
    /// </summary>
    private static GameClient InMenu(string profile)
    {
        var c = new GameClient(GameClient.OFFLINE, profileDir: profile);
        c.With(() => c.Main.State = StateType.MENU);
        c.Step();
        c.Step();
        return c;
    }

    private static void Press(GameClient c, Key key)
    {
        c.Scene.Input.PressKey(key);
        c.Step();
        c.Step();
    }

    private static UiEventSystem Events(GameClient c) => c.Scene.FindObjectOfType<UiEventSystem>()!;

    private static Button Named(GameClient c, string name)
        => c.Scene.Objects.SelectMany(o => o.Components).OfType<Button>().First(b => b.Name == name);

    /// <summary>
    /// The assert fails for a parameter the mixer does not know, so a mistyped name cannot pass as
    /// a level of 0 dB.
    /// </summary>
    private static float Level(GameClient c, string parameter)
    {
        Assert.True(c.Main.AudioManager.Mixer!.GetFloat(parameter, out float db));
        return db;
    }

    /// <summary>Presses a binding's button, then the key or button to bind, as the backend reports it.</summary>
    private static void Rebind(GameClient c, Button row, string? key = null, string? pad = null)
    {
        Events(c).SetFocus(row);
        Press(c, Key.Enter);
        // Enter must have started the capture, or the raw key set next would go unread and the
        // failure would show up only much later.
        Assert.True(c.Main.SettingsScreen!.IsCapturing);
        c.Scene.Input.RawKeyPressed = key;
        c.Scene.Input.RawPadButtonPressed = pad;
        c.Step();
        // The raw input is cleared after one step so that the next capture does not pick up the
        // old key.
        c.Scene.Input.RawKeyPressed = null;
        c.Scene.Input.RawPadButtonPressed = null;
        c.Step();
    }

    [Fact]
    public void EverySettingSurvivesARestartAndTheMixerHearsTheVolumesInDecibels()
    {
        // A fresh random directory keeps runs from reading each other's settings; the finally
        // block deletes it even when an assert fails.
        string profile = Path.Combine(Path.GetTempPath(), "tornvale-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first client before the second one opens the same profile.
            using (var c = InMenu(profile))
            {
                var settingsButton = Named(c, "Settings");
                Events(c).SetFocus(settingsButton);
                Press(c, Key.Enter);
                var view = c.Main.SettingsScreen!;
                Assert.True(view.IsOpen);
                Assert.True(c.Main.IsSettingsOpen);

                // The arrows move a focused slider in steps of 5 %.
                Events(c).SetFocus(view.MasterSlider);
                // Four steps of 5 % take the master volume from 1 to 0.8.
                for (int i = 0; i < 4; i++) Press(c, Key.Left);
                Assert.Equal(0.8f, view.MasterSlider!.Value, 3);
                // Left must change the value without moving the focus to a neighbouring control.
                Assert.Equal(view.MasterSlider, Events(c).Focused);
                c.With(() => view.MusicSlider!.Value = 0.5f);
                c.With(() => view.EffectsSlider!.Value = 0.25f);
                // Music is switched off with its slider at 0.5; the two are stored apart, which
                // the second client relies on to bring the volume back.
                c.With(() => view.MusicToggle!.IsOn = false);
                c.With(() => view.ColorblindToggle!.IsOn = true);
                c.With(() => view.VSyncToggle!.IsOn = false);
                c.With(() => view.FullscreenToggle!.IsOn = true);
                c.With(() => view.ShowPage(1));
                c.With(() => view.SizeButton!.Press());
                c.With(() => view.LanguageButton!.Press());
                Assert.True(view.LanguageNote!.Enabled);

                c.With(() => view.ShowPage(2));
                var skill1 = view.BindingRows.Single(r => r.Action.Name == "skill_1");
                var skill3 = view.BindingRows.Single(r => r.Action.Name == "skill_3");
                var skill2 = view.BindingRows.Single(r => r.Action.Name == "skill_2");
                Rebind(c, skill1.Key, key: "Z");
                Rebind(c, skill3.Key, key: "Three"); // unchanged
                // Only the pad side of skill_2 is rebound here; keys and pad buttons are captured
                // from separate rows.
                Rebind(c, skill2.Pad, pad: "RightFaceUp");
                // A key the menus keep is not taken; Esc then cancels the wait without closing the screen.
                Rebind(c, skill3.Key, key: "Enter");
                Assert.True(view.IsCapturing);
                // The first Esc ends only the wait for a key; the second one, below, closes the
                // screen.
                Press(c, Key.Escape);
                Assert.False(view.IsCapturing);
                Assert.True(view.IsOpen);

                Press(c, Key.Escape);
                Assert.False(view.IsOpen);
                Assert.Equal(settingsButton, Events(c).Focused);

                Assert.Equal(AudioMixer.LinearToDecibels(0.8f), Level(c, AudioManager.MASTER_PARAMETER), 3);
                // The music slider stands at 0.5, but the switch is off, and the switch wins.
                Assert.Equal(AudioMixer.SILENCE_DB, Level(c, AudioManager.MUSIC_PARAMETER));
                Assert.Equal(AudioMixer.LinearToDecibels(0.25f), Level(c, AudioManager.SOUNDS_PARAMETER), 3);
            }

            using (var c = InMenu(profile))
            {
                var prefs = c.Prefs;
                Assert.False(prefs.GetBool("music_enabled"));
                // Nothing toggled the effects, so the default of true covers the case that no
                // value was ever stored.
                Assert.True(prefs.GetBool("sound_enabled", true));
                Assert.True(prefs.GetBool(SettingsView.COLORBLIND_PREF));
                // The default passed is true, so false can come only from a stored value.
                Assert.False(prefs.GetBool(SettingsView.VSYNC_PREF, true));
                Assert.True(prefs.GetBool(SettingsView.FULLSCREEN_PREF));
                // One press of the size button must have stored width and height together.
                Assert.Equal((1600, 900), (prefs.GetInt(SettingsView.WIDTH_PREF), prefs.GetInt(SettingsView.HEIGHT_PREF)));
                Assert.Equal("English", prefs.GetString(GameRoot.LANGUAGE_PREF));

                var audio = c.Main.AudioManager;
                // Compares exactly, without a tolerance, so the four slider steps must store 0.8
                // itself and not a sum that drifted.
                Assert.Equal((0.8f, 0.5f, 0.25f), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
                Assert.Equal(AudioMixer.LinearToDecibels(0.8f), Level(c, AudioManager.MASTER_PARAMETER), 3);
                Assert.Equal(AudioMixer.SILENCE_DB, Level(c, AudioManager.MUSIC_PARAMETER));
                // The mute switch on again gives the music its own volume back, not full level.
                c.With(() => c.Main.cb_SetMusic(true));
                Assert.Equal(AudioMixer.LinearToDecibels(0.5f), Level(c, AudioManager.MUSIC_PARAMETER), 3);

                c.With(() => c.Main.OpenSettings());
                var view = c.Main.SettingsScreen!;
                Assert.Equal(0.8f, view.MasterSlider!.Value, 3);
                Assert.Equal(0.25f, view.EffectsSlider!.Value, 3);
                Assert.True(view.ColorblindToggle!.IsOn);
                Assert.False(view.VSyncToggle!.IsOn);
                // Built anew from the stored preferences, so it shows what was saved and not what
                // some object still holds in memory.
                var bindings = new ControlBindings(prefs);
                Assert.Equal("Z", bindings.KeyOf("skill_1"));
                Assert.Equal("Three", bindings.KeyOf("skill_3"));
                Assert.Equal("RightFaceUp", bindings.PadOf("skill_2"));
                c.With(() => view.ShowPage(2));
                // The row's label must show the restored key too, not just the binding behind it.
                Assert.Equal("Z", view.BindingRows.Single(r => r.Action.Name == "skill_1").Key.SceneObject.GetComponentInChildren<Text>()!.Value);
            }
        }
        finally
        {
            if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
        }
    }

    /// <summary>
    /// The first row gives skill_1 the key Two, which skill_2 holds by default, so skill_2 loses
    /// it. The second takes a key that no action held. The last two ask for keys the menus keep, so
    /// nothing is bound.
    /// </summary>
    [Theory]
    // Bind this key to this action; which action then holds it, and which gave it up.
    [InlineData("skill_1", "Two", "skill_1", "skill_2")]
    [InlineData("move_up", "Up", "move_up", null)]
    [InlineData("skill_4", "Escape", null, null)]
    [InlineData("skill_4", "Tab", null, null)]
    public void OneKeyDoesOneThingAndTheMenusKeepTheirs(string action, string key, string? holder, string? gaveUp)
    {
        // Without preferences the bindings start from their defaults, so no row depends on a
        // stored profile.
        var bindings = new ControlBindings(null);
        bool bound = bindings.BindKey(action, key);
        Assert.Equal(holder != null, bound);
        // Lists all actions that hold the key. At most one may be left, and none when the key was
        // refused.
        var holders = ControlBindings.ACTIONS.Where(a => bindings.KeyOf(a.Name) == key).Select(a => a.Name).ToList();
        Assert.Equal(holder == null ? [] : [holder], holders);
        // The keys are not swapped: the action that gave up its key does not get the other one's
        // old key.
        if (gaveUp != null) Assert.Equal("", bindings.KeyOf(gaveUp));
    }

    [Fact]
    public void AGamepadAloneGoesFromTheMenuIntoABattleAndBack()
    {
        using var relay = new RelayHarness();
        var c = relay.StartInMenu(1)[0];
        relay.RunFrames(3);
        // Runs frames through the relay instead of stepping the client alone, so that the server
        // keeps up while the pad is in use.
        void Pad(Key key)
        {
            // The backend turns A into Enter, B into Esc and the cross or stick into arrow presses.
            c.Scene.Input.PressKey(key);
            relay.RunFrames(2);
        }
        var nav = c.Scene.FindObjectOfType<MenuNavigator>()!;
        Assert.Equal(nav.MainMenuFirst, Events(c).Focused);

        // Down from Play reaches Customize; down again the services row; up twice returns to Play.
        Pad(Key.Down);
        Assert.Equal("Customize", Events(c).Focused!.Name);
        Pad(Key.Up);
        Assert.Equal(nav.MainMenuFirst, Events(c).Focused);

        // The settings open and close from the pad, and the focus comes back to their button.
        for (int i = 0; i < 6 && Events(c).Focused?.Name != "Settings"; i++) Pad(Key.Down);
        Assert.Equal("Settings", Events(c).Focused!.Name);
        Pad(Key.Enter);
        Assert.True(c.Main.IsSettingsOpen);
        // One press to the right reaches the second tab, so the pad gets along the tabs without a
        // pointer.
        Pad(Key.Right);
        Assert.Equal(c.Main.SettingsScreen!.Tabs[1], Events(c).Focused);
        Pad(Key.Escape);
        Assert.False(c.Main.IsSettingsOpen);
        Assert.Equal("Settings", Events(c).Focused!.Name);
        for (int i = 0; i < 6 && Events(c).Focused != nav.MainMenuFirst; i++) Pad(Key.Up);
        Assert.Equal(nav.MainMenuFirst, Events(c).Focused);

        Pad(Key.Enter);
        Assert.True(c.Main.ScreenGameModes!.ActiveSelf);
        Assert.Equal(nav.GameModesFirst, Events(c).Focused);
        Pad(Key.Down);
        Assert.Equal("DEATHMATCH", Events(c).Focused!.Name);
        Pad(Key.Up);
        Assert.Equal("PRACTICE", Events(c).Focused!.Name);
        Pad(Key.Enter);
        // Starting a practice takes a varying number of frames, so the test waits for the state;
        // the text names what it was waiting for.
        relay.RunUntil(() => c.State == StateType.BATTLE_ACTIVE, "the practice starts");

        // Esc asks first; the pad moves from Stay to Leave and answers with A.
        Pad(Key.Escape);
        // Esc alone must not end the battle, and the focus starts on Stay, so a hasty Enter keeps
        // the pilot in.
        Assert.Equal(StateType.BATTLE_ACTIVE, c.State);
        Assert.Equal("Stay", Events(c).Focused?.Name);
        for (int i = 0; i < 3 && Events(c).Focused?.Name != "Leave"; i++) Pad(Key.Right);
        Assert.Equal("Leave", Events(c).Focused?.Name);
        Pad(Key.Enter);
        relay.RunUntil(() => c.State == StateType.MENU, "the pilot is back in the menu");
        relay.RunFrames(3);
        // Coming back from a battle must put the focus on Play again, or a player with only a pad
        // would be stuck.
        Assert.Equal(nav.MainMenuFirst, Events(c).Focused);
    }

    [Fact]
    public void AnUnreachableServerIsNamedWithItsReasonAndEscOffersTheRangeOrQuitting()
    {
        using var relay = new RelayHarness();
        // The host is the harness's own, but the port is one where the client gets no answer.
        string address = relay.Network!.Host + ":999";
        using var c = new GameClient(address, network: relay.Network);
        // Advances client, server and simulated network by the same slice each time round, so that
        // timeouts run on simulated time. The length is rounded up to whole frames.
        void Run(double seconds)
        {
            for (double t = 0; t < seconds; t += RelayHarness.FRAME_SECONDS)
            {
                c.Step(RelayHarness.FRAME_SECONDS);
                relay.Server.Poll();
                relay.Network.Advance((int)(RelayHarness.FRAME_SECONDS * 1000));
            }
        }
        string Detail() => c.Main.Screens.SplashDetail!.Value;

        Run(1);
        Assert.Equal(c.Main.Text.Get("Connecting.."), c.Main.SplashText!.Value);
        // About 4 s in, the 3 s limit has passed, so the first attempt has failed and the splash
        // announces retry 1.
        Run(3); // the harness's clients give up on a silent server after 3 s
        Assert.Equal(StateType.AWAITING, c.State);
        Assert.Equal(c.Main.Text.Format("splash/unreachable", address), c.Main.SplashText!.Value);
        // The detail line begins with the reason and ends with the retry count; they are checked
        // apart, so the text between them is free to change.
        Assert.StartsWith(c.Main.Text.Get("splash/why_no_answer"), Detail());
        Assert.EndsWith(c.Main.Text.Format("splash/retrying", 1), Detail());
        // 4.5 s more leave room for the pause before the retry and another 3 s of silence, which
        // brings the count to 2.
        Run(4.5);
        Assert.EndsWith(c.Main.Text.Format("splash/retrying", 2), Detail());
        Assert.True(c.Main.ReconnectAttempts >= 2);
        var hint = c.Scene.FindObjectOfType<SplashHint>()!.Hint!;
        Assert.True(hint.Enabled);
        Assert.Equal(c.Main.Text.Get("splash/offline_hint"), hint.Value);

        var nav = c.Scene.FindObjectOfType<MenuNavigator>()!;
        // Press is not used here because it steps only the client; Run keeps the server and the
        // network moving as well.
        c.Scene.Input.PressKey(Key.Escape);
        Run(0.06);
        Assert.True(nav.IsOfflineDialogOpen);
        Assert.Equal(nav.OfflineFirst, Events(c).Focused);
        // A second Esc dismisses the dialog and must choose neither the range nor quitting.
        c.Scene.Input.PressKey(Key.Escape);
        Run(0.06);
        Assert.False(nav.IsOfflineDialogOpen);
        Assert.False(c.Main.OfflineRangeRequested || c.Main.QuitRequested);

        c.Scene.Input.PressKey(Key.Escape);
        Run(0.06);
        c.Scene.Input.PressKey(Key.Enter); // the range, the first choice
        Run(0.06);
        Assert.True(c.Main.OfflineRangeRequested);
        Assert.False(c.Main.QuitRequested);
        var buttons = new List<Button>();
        // Inactive children are included because the dialog may already be hidden after the range
        // was chosen. Quit is then pressed directly to check the other choice.
        nav.OfflineDialog!.GetComponentsInChildren(buttons, includeInactive: true);
        c.With(() => buttons.Single(b => b.Name == "Quit").Press());
        Assert.True(c.Main.QuitRequested);
    }
}
