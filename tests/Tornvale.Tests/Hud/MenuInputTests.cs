/*
 * Plays the menus of an offline client through its input: keys and typed characters go in, frames
 * are stepped, and the tests read the focus, the active screens and the stored settings. InMenu
 * brings a client to the main menu, and Press sends a key and runs the frames that follow it. Most
 * keyboard steps depend on the focus left by the step before, so their order matters. Further
 * tests measure the visible elements at several window sizes and compare the outlines of a focused
 * and a hovered button.
 */
using System.Numerics;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Hud;

/// <summary>The menus with the keyboard and at several window sizes.</summary>
public class MenuInputTests
{
    /// <summary>
    /// The caller owns the returned client and disposes it.
    /// </summary>
    private static GameClient InMenu()
    {
        var c = new GameClient(GameClient.OFFLINE);
        c.With(() => c.Main.State = StateType.MENU);
        c.Step();
        c.Step();
        return c;
    }

    /// <summary>
    /// Runs two frames after the key, so callers check the result once the frame after the press
    /// has also passed.
    /// </summary>
    private static void Press(GameClient c, Key key)
    {
        c.Scene.Input.PressKey(key);
        c.Step();
        c.Step();
    }

    private static UiEventSystem Events(GameClient c) => c.Scene.FindObjectOfType<UiEventSystem>()!;

    private static MenuNavigator Nav(GameClient c) => c.Scene.FindObjectOfType<MenuNavigator>()!;

    [Fact]
    public void EnterOnTheFocusedPlayOpensTheModesAndEscGoesBack()
    {
        using var c = InMenu();
        // Enter acts on the focused control, so this also makes sure that the key below reaches
        // the play button.
        Assert.Equal(Nav(c).MainMenuFirst, Events(c).Focused);
        Press(c, Key.Enter);
        Assert.True(c.Main.ScreenGameModes!.ActiveSelf);
        Assert.False(c.Main.ScreenDoubleMenu!.ActiveSelf);
        Assert.Equal(Nav(c).GameModesFirst, Events(c).Focused);
        Press(c, Key.Escape);
        Assert.False(c.Main.ScreenGameModes.ActiveSelf);
        Assert.True(c.Main.ScreenDoubleMenu.ActiveSelf);
    }

    [Fact]
    public void EscInTheMainMenuAsksBeforeQuitting()
    {
        using var c = InMenu();
        Press(c, Key.Escape);
        Assert.True(Nav(c).IsQuitDialogOpen);
        Assert.False(c.Main.QuitRequested);
        // Behind the question the menu takes no keys or clicks.
        Assert.False(CanvasGroup.IsInteractable(c.Main.ScreenMainMenu!));
        // This Esc dismisses the question without quitting; the next one opens it again so that
        // Yes can be pressed.
        Press(c, Key.Escape);
        Assert.False(Nav(c).IsQuitDialogOpen);
        Press(c, Key.Escape);
        var yes = c.Scene.Objects.SelectMany(o => o.Components).OfType<Button>().FirstOrDefault(b => b.Name == "Yes");
        Assert.NotNull(yes);
        // Focus is set directly, so the test does not depend on which button the dialog focuses
        // first.
        Events(c).SetFocus(yes);
        Press(c, Key.Enter);
        Assert.True(c.Main.QuitRequested);
    }

    [Fact]
    public void TabWalksTheMenuAndTypingANameStoresItOnEnter()
    {
        using var c = InMenu();
        var field = Nav(c).NicknameField!;
        // Gives up after ten Tabs, so an unreachable field fails the next check instead of looping
        // forever.
        for (int i = 0; i < 10 && Events(c).Focused != field; i++) Press(c, Key.Tab);
        Assert.Equal(field, Events(c).Focused);
        // Emptied first, so the typed letters make up the whole name.
        field.SetTextWithoutNotify("");
        foreach (char ch in "Nova") c.Scene.Input.TypeChar(ch);
        c.Step();
        Press(c, Key.Enter);
        Assert.Equal("Nova", c.Main.Nickname);
        // Enter has to update both the name in use and the stored preference.
        Assert.Equal("Nova", c.Prefs.GetString("nick"));

        // A blank name is refused and the field shows the name still in use.
        field.SetTextWithoutNotify("");
        // Activated directly this time instead of being reached with Tab.
        field.ActivateInputField();
        foreach (char ch in "   ") c.Scene.Input.TypeChar(ch);
        c.Step();
        Press(c, Key.Enter);
        Assert.Equal("Nova", c.Main.Nickname);
        Assert.Equal("Nova", field.Text);
    }

    [Fact]
    public void EscDuringMatchmakingLeavesIt()
    {
        using var c = InMenu();
        c.With(() => c.Main.StartGame(1, BattleType.PRACTICE));
        // Puts the started game into the preparing state, from which Esc must drop the battle and
        // not just change the screen.
        c.With(() => c.Main.State = StateType.BATTLE_PREPARING);
        Press(c, Key.Escape);
        Assert.Equal(StateType.AWAITING, c.State);
        Assert.Null(c.Main.CurrentBattle);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(640, 360)]
    [InlineData(2560, 1080)]
    public void EveryVisibleMenuElementFitsTheWindow(int width, int height)
    {
        using var c = InMenu();
        c.Scene.Input.ScreenSize = new Vector2(width, height);
        // The empty action measures the main menu as it stands. The others run in turn on the same
        // client, each starting from what the previous one left open.
        var screens = new Action[] { () => { }, () => Nav(c).cb_ShowGameModes(), () => Nav(c).cb_ShowCustomization(), () => Nav(c).cb_AskQuit() };
        foreach (var open in screens)
        {
            c.With(open);
            c.Step();
            var elements = new List<UiElement>();
            c.Scene.FindObjectsOfType(elements);
            // An element without a canvas gives null, which differs from the overlay's name, so it
            // is measured too.
            foreach (var e in elements.Where(e => e.IsVisible && e.RectTransform.Canvas?.SceneObject.Name != "DebugOverlay"))
            {
                var r = e.RectTransform.PixelRect;
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                    $"{e.SceneObject.Name} at {r.X},{r.Y} {r.Width}x{r.Height} leaves a {width}x{height} window");
            }
        }
    }
}

public class FocusAndHoverTests
{
    [Fact]
    public void TheFocusedControlAndTheOneUnderThePointerLookDifferent()
    {
        using var c = new Harness.GameClient(Harness.GameClient.OFFLINE);
        c.With(() => c.Main.State = Tornvale.Core.MainController.StateType.MENU);
        c.Step();
        var nav = c.Scene.FindObjectOfType<Tornvale.Hud.MenuNavigator>()!;
        var focused = nav.MainMenuFirst!;
        var events = c.Scene.FindObjectOfType<Engine.UiEventSystem>()!;
        var buttons = new List<Engine.Button>();
        c.Scene.FindObjectsOfType(buttons);
        // Needs a button other than the focused one, able to react, and with a width above zero so
        // the pointer has an area to land on.
        var other = buttons.First(b => b != focused && b.IsInteractableInHierarchy && b.GetComponent<Engine.RectTransform>()!.PixelRect.Width > 0f);
        c.With(() => events.SetFocus(focused));
        c.Scene.Input.PointerPosition = other.GetComponent<Engine.RectTransform>()!.PixelRect.Center;
        c.Step();
        c.Step();
        // Confirms that the pointer reached the button before the two outlines are compared.
        Assert.True(other.IsPointerOver);
        var ring = (Engine.Image)focused.TargetGraphic!;
        var hover = (Engine.Image)other.TargetGraphic!;
        Assert.Equal(Tornvale.Hud.FocusHighlight.RING, ring.OutlineColor);
        // A difference in either width or colour is enough here. A hovered button with no outline
        // would pass as well, which is why the width is also checked below.
        Assert.NotEqual((ring.OutlineWidth, ring.OutlineColor), (hover.OutlineWidth, hover.OutlineColor));
        Assert.True(hover.OutlineWidth > 0f, "the hovered control shows it is under the pointer");
    }
}
