/*
 * Runs small menu and battle widgets inside a whole offline game client and checks what a player
 * would see of them. Tests build their own GameClient, set the game state through With, and then
 * call Step so that the components can react before the asserts. A plain Step advances 0.02 s, so
 * loop counts stand for time: 40 steps are 0.8 s. The sign-in test also scripts the platform
 * services, whose answer arrives only when the test delivers it.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Platform;
using Tornvale.Progression;
using Tornvale.Tests.Harness;
using Tornvale.Tests.Progression;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Hud;

public class MenuWidgetTests
{
    /// <summary>
    /// Also finds components on inactive objects, which the hint test needs when it looks the hint
    /// up again after it was hidden. First throws if the scene has no such component, so a missing
    /// widget fails the test here.
    /// </summary>
    private static T Find<T>(GameClient c) where T : class =>
        c.Scene.Objects.SelectMany(o => o.Components).OfType<T>().First();

    private static SceneObject Hint(GameClient c) => Find<TutorialController>(c).SceneObject;

    /// <summary>
    /// Each row is a move and an aim vector. The third row aims only 10 off the centre, which the
    /// test has already shown not to close the hint, so there the movement alone must do it.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> FirstActs() => new()
    {
        { "moving", new Vector2(1f, 0f), Vector2.Zero },
        { "firing", Vector2.Zero, new Vector2(0f, 60f) },
        { "moving while the mouse rests", new Vector2(0f, -60f), new Vector2(10f, 0f) },
    };

    [Theory]
    [MemberData(nameof(FirstActs))]
    public void TheTutorialHintStaysUntilThePlayerMovesOrFiresAndNeverComesBack(string act, Vector2 move, Vector2 aim)
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() => c.Main.State = StateType.BATTLE_ACTIVE);
        c.Step();
        Assert.True(Hint(c).ActiveInHierarchy);
        var pilot = new PlayerController("me", 1, false, new Relay.PropertyTable());
        var ship = c.With(() => c.Main.PlayersPool!.Spawn<PlayerEntity>("Ship.Dart", Vector3.Zero, Quaternion.Identity));
        pilot.Entity = ship;
        // The ship must be the controlled player's entity before its sticks count as the player's
        // input; from here on the test writes them on the ship directly.
        c.Main.ControlledPlayer = pilot;
        c.Step();
        Assert.True(Hint(c).ActiveInHierarchy); // sticks untouched
        // The mouse aims wherever it rests, off the centre; a light touch of the aim stick does not fire either.
        foreach (var resting in new[] { new Vector2(10f, 0f), new Vector2(-3f, 7f), new Vector2(0f, 17.9f) })
        {
            // The longest resting aim is 17.9 and the firing row uses 60, so the test pins the
            // firing threshold only to somewhere between the two.
            ship.AimDirection = resting;
            // 100 steps are 2 s for each aim, so a hint that closed by itself after a short time
            // would fail as well.
            for (int i = 0; i < 100; i++) c.Step();
            Assert.True(Hint(c).ActiveInHierarchy, $"{act}: aiming at {resting} closed the hint");
        }
        // The flag must not be stored while the hint is still up, or a player who quit now would
        // not see it on the next start.
        Assert.False(c.Prefs.HasKey(TutorialController.KEY));
        ship.MoveInputDirection = move;
        ship.AimDirection = aim;
        c.Step();
        Assert.False(Hint(c).ActiveSelf, act);
        Assert.True(c.Prefs.GetBool(TutorialController.KEY));

        // Plays the next start: the flag is seeded into a new client's profile instead of being
        // carried over from the first client.
        using var next = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetBool(TutorialController.KEY, true));
        next.With(() => next.Main.State = StateType.BATTLE_ACTIVE);
        next.Step();
        Assert.False(Hint(next).ActiveInHierarchy);
    }

    [Fact]
    public void ResettingTheRateUsButtonRestartsItsAnimation()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() => c.Main.State = StateType.MENU);
        var rate = c.Main.ButtonRate!;
        c.Step();
        Assert.Equal(0f, rate.Text!.Alpha); // the icon wiggles first
        for (int i = 0; i < 40; i++) c.Step(); // 0.8 s: the caption has popped up
        Assert.InRange(rate.Text.Alpha, 0.01f, 1f);
        c.With(rate.Reset);
        c.Step();
        Assert.Equal(0f, rate.Text.Alpha);
        for (int i = 0; i < 100; i++) c.Step(); // both parts have run out
        Assert.Equal(0f, rate.Text.Alpha);
        // The wiggle must end at the exact rest rotation, or the icon would stay tilted after the
        // animation.
        Assert.Equal(Quaternion.Identity, rate.Icon!.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(StateType.MENU, true, false)]
    [InlineData(StateType.AWAITING, true, false)]
    [InlineData(StateType.BATTLE_ACTIVE, false, true)]
    [InlineData(StateType.BATTLE_RESULTS, false, true)]
    public void GameStateActivatorShowsTheItemOfTheState(StateType state, bool menu, bool battle)
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() => c.Main.State = state);
        var menuItem = c.Scene.CreateObject("MenuItem");
        var battleItem = c.Scene.CreateObject("BattleItem");
        c.With(() =>
        {
            // The holder starts inactive so that both items are assigned before SetActive(true)
            // wakes the activator, which picks one from the current state.
            var holder = c.Scene.CreateObject("Holder", active: false);
            var activator = holder.AddComponent<GameStateActivator>();
            activator.MenuItem = menuItem;
            activator.BattleItem = battleItem;
            holder.SetActive(true);
        });
        Assert.Equal(menu, menuItem.ActiveSelf);
        Assert.Equal(battle, battleItem.ActiveSelf);
    }

    [Fact]
    public void TheNicknameFieldLocksWhileSignedIn()
    {
        var services = new ScriptedGameServices();
        using var c = new GameClient(GameClient.OFFLINE, platform: new PlatformServices { GameServices = services, Toasts = new RecordingToasts() });
        c.With(() => c.Main.State = StateType.MENU);
        var nick = Find<NickLockScript>(c);
        var field = nick.SceneObject.GetComponent<InputField>()!;
        c.Step();
        // The sign-in answer is still waiting for Deliver, so the name can be edited until then.
        Assert.True(field.Interactable);
        Assert.False(nick.LockImage!.SceneObject.ActiveSelf);
        c.With(services.Deliver);
        c.Step();
        Assert.True(c.With(() => PlayMarket.IsInitialized));
        Assert.False(field.Interactable);
        Assert.True(nick.LockImage.SceneObject.ActiveSelf);
        Assert.Equal("ServicePilot", c.Main.Nickname);
    }

    [Fact]
    public void TheTickerScrollsOutLeftAndComesBackFromTheRight()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var canvas = c.With(() => UiFactory.Canvas(c.Scene, "TickerCanvas"));
        var line = c.With(() => UiFactory.Label(canvas, "Ticker", "Breaking news", 20f));
        var ticker = c.With(() => line.SceneObject.AddComponent<AlignRectTransformToText>());
        for (int i = 0; i < 10; i++) c.Step(0.1);
        // Ten steps of 0.1 s make one second, so a ticker that starts at 0 has moved left by
        // exactly SPEED.
        Assert.Equal(-AlignRectTransformToText.SPEED, ticker.X, 0.01f);
        Assert.Equal(line.PreferredWidth, line.RectTransform.Width, 0.01f);
        float w = line.PreferredWidth;
        // Stops within one unit of having scrolled out, or once the ticker has jumped back to the
        // right; the limit of 100 steps ends the loop if it gets stuck. The extra step below
        // carries it over the edge.
        for (int i = 0; i < 100 && ticker.X >= -w + 1f && ticker.X < 0f; i++) c.Step(0.1);
        c.Step(0.1);
        Assert.True(ticker.X > 0f, "placed at the parent's right edge after scrolling out");
    }
}
