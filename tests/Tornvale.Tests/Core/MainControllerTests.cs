/*
 * Checks the main controller's state machine along with ship choice, reconnecting, pausing, sound
 * switches and the leaderboard chain. The client is never connected, so the tests cause the events
 * themselves: they set the state through Enter, pass status codes to the network game, notify the
 * scene of pauses, or move the clock with Step. Many results are read from the screens'
 * ActiveSelf, the stored profile or the log. Setting a state runs its entry work at once, which
 * may itself move on to another state.
 */
using Tornvale.Battle;
using Tornvale.Engine;
using Tornvale.Relay;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Core;

/// <summary>The state machine and the controller's own operations, on one client that never connects.</summary>
public class MainControllerTests
{
    /// <summary>
    /// Goes through With, so that the work done on entering a state runs in this client's context.
    /// </summary>
    private static void Enter(GameClient c, StateType state) => c.With(() => c.Main.State = state);

    [Fact]
    public void StartsAwaitingWithTheSplashAndTheDefaultEnergy()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        Assert.Equal(StateType.AWAITING, c.State);
        Assert.True(c.Main.ScreenSplash!.ActiveSelf);
        Assert.False(c.Main.ScreenMainMenu!.ActiveSelf);
        Assert.Equal(20, c.Main.Energy);
        Assert.Equal(20, c.Prefs.GetInt("energy"));
        Assert.Equal(0, c.Main.IdFactory);
    }

    [Fact]
    public void EnteringTheCurrentStateAgainDoesNothing()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.Step();
        Enter(c, StateType.MENU);
        int music = c.Main.AudioManager.MusicChanges;
        int logs = c.Logs.Count(l => l.Message.StartsWith("MainController: State -> ", StringComparison.Ordinal));
        // Hidden on purpose as a marker: entering the menu properly would show it again, so it
        // stays hidden only if the entry work was skipped.
        c.Main.ScreenDoubleMenu!.SetActive(false);
        Enter(c, StateType.MENU);
        Assert.Equal(music, c.Main.AudioManager.MusicChanges);
        Assert.Equal(logs, c.Logs.Count(l => l.Message.StartsWith("MainController: State -> ", StringComparison.Ordinal)));
        Assert.False(c.Main.ScreenDoubleMenu.ActiveSelf); // no Reset ran
    }

    [Theory]
    [InlineData(StateType.AWAITING, true, false, false, false, false)]
    [InlineData(StateType.MENU, false, false, false, true, true)]
    [InlineData(StateType.BATTLE_ACTIVE, false, true, false, false, false)]
    [InlineData(StateType.BATTLE_RESULTS, false, false, true, false, false)]
    public void EachStateShowsItsScreens(StateType state, bool splash, bool battle, bool finish, bool menu, bool energy)
    {
        using var c = new GameClient(GameClient.OFFLINE);
        Enter(c, StateType.MENU);
        // Makes sure the state under test is not the current one, since setting the same state
        // again does nothing and its screens would go unchecked.
        Enter(c, state == StateType.MENU ? StateType.AWAITING : StateType.MENU);
        Enter(c, state);
        var m = c.Main;
        Assert.Equal([splash, battle, finish, menu, energy],
            new[] { m.ScreenSplash!, m.BattleElements!, m.BattleFinishElements!, m.ScreenMainMenu!, m.EnergyIcon! }.Select(s => s.ActiveSelf));
    }

    /// <summary>
    /// With 0 energy the first menu still shows the normal screen. From the second entry on, the
    /// refuel panel takes its place.
    /// </summary>
    [Fact]
    public void TheFirstMenuNeverOpensTheRefuelPanelALaterOneDoes()
    {
        using var c = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetInt("energy", 0));
        Enter(c, StateType.MENU);
        Assert.False(c.Main.EnergyRefuelPanel!.ActiveSelf);
        Assert.True(c.Main.ScreenDoubleMenu!.ActiveSelf);
        Enter(c, StateType.AWAITING);
        Enter(c, StateType.MENU);
        Assert.True(c.Main.EnergyRefuelPanel.ActiveSelf);
        Assert.False(c.Main.ScreenDoubleMenu.ActiveSelf);
    }

    /// <summary>
    /// Having 1 unit is too little for this mode. The request for a room is held back, but the mode
    /// is already chosen and its object active, while the other modes stay inactive.
    /// </summary>
    [Fact]
    public void StartingWithTooLittleEnergyOpensTheRefuelPanelButStillActivatesTheMode()
    {
        using var c = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetInt("energy", 1));
        Enter(c, StateType.MENU);
        c.With(() => c.Main.StartGame(2, BattleType.DUEL));
        Assert.True(c.Main.EnergyRefuelPanel!.ActiveSelf);
        Assert.False(c.Main.ScreenDoubleMenu!.ActiveSelf);
        Assert.Equal(0, c.Main.NetworkGame.LastCustomProps.Count); // no room was asked for
        Assert.IsType<DuelBattle>(c.Main.CurrentBattle);
        Assert.True(c.Main.CurrentBattle!.SceneObject.ActiveSelf);
        Assert.Equal(1, c.Main.Energy); // starting takes nothing
        Assert.All(c.Main.BattleTypes.Where(b => b is not DuelBattle), b => Assert.False(b.SceneObject.ActiveSelf));
    }

    [Fact]
    public void PreparingWithoutABattleModeFallsBackToTheMenu()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var entered = new List<StateType>();
        c.Main.OnStateEntered += entered.Add;
        // No mode has been chosen, so the entry work of this state sets MENU before it returns.
        // The event must therefore be raised only once the state has settled.
        Enter(c, StateType.BATTLE_PREPARING);
        Assert.Equal(StateType.MENU, c.State);
        // The screens hear only the state that held, not the one that passed on at once.
        Assert.Equal([StateType.MENU], entered);
    }

    [Fact]
    public void EntityIdsRestartAtOneWhenABattleBecomesActiveAndWrapInSixteenBits()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.Main.IdFactory = 500;
        Enter(c, StateType.BATTLE_ACTIVE);
        // Each read of NextId draws a new id, so the three reads differ. Entering the battle has
        // set the counter back from 500 to 0.
        Assert.Equal([1, 2, 3], new[] { c.Main.NextId, c.Main.NextId, c.Main.NextId }.Select(i => (int)i));
        c.Main.IdFactory = 32766;
        Assert.Equal(32767, c.Main.NextId);
        Assert.Equal(-32768, c.Main.NextId);
    }

    [Fact]
    public void BonusIdIsTheTemplatesPlaceInTheList()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var health = new BonusTemplate("health");
        c.Main.BonusList = [new BonusTemplate("gun"), health];
        Assert.Equal(1, c.Main.GetBonusId(health));
        // The lookup goes by the object and not by its name: an equal name on another template is
        // not found and gives -1.
        Assert.Equal(-1, c.Main.GetBonusId(new BonusTemplate("health")));
    }

    /// <summary>
    /// With nothing stored, or with a name that no skin has, the choice falls back to ship_dart.
    /// </summary>
    [Theory]
    [InlineData(null, "ship_dart")]
    [InlineData("ship_manta", "ship_manta")]
    [InlineData("ghost", "ship_dart")]
    public void TheStoredSkinIsUsedOnlyWhenItNamesOne(string? stored, string expected)
    {
        using var c = new GameClient(GameClient.OFFLINE, seedProfile: p =>
        {
            if (stored != null) p.SetString("skin", stored);
        });
        Assert.Equal(expected, c.Main.CurrentSkin.SKU);
    }

    /// <summary>
    /// An unknown name must leave the stored profile alone too, or the next start would read a skin
    /// that does not exist.
    /// </summary>
    [Fact]
    public void EquippingAnUnknownShipChangesNothing()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() => c.Main.cb_EquipShip("ghost"));
        Assert.Equal("ship_dart", c.Main.CurrentSkin.SKU);
        Assert.False(c.Prefs.HasKey("skin"));
        c.With(() => c.Main.cb_EquipShip("ship_manta"));
        Assert.Equal("ship_manta", c.Main.CurrentSkin.SKU);
        Assert.Equal("ship_manta", c.Prefs.GetString("skin"));
    }

    [Fact]
    public void TwoQuickDisconnectsLeaveOneReconnectAndNoneWhileExiting()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.Step();
        Enter(c, StateType.MENU);
        // Both codes report a lost connection and arrive before any time passes. The second must
        // not add another reconnect to the one already waiting.
        c.With(() => c.Main.NetworkGame.OnStatusChanged(StatusCode.DISCONNECT_BY_SERVER));
        c.With(() => c.Main.NetworkGame.OnStatusChanged(StatusCode.DISCONNECT));
        Assert.Equal(StateType.AWAITING, c.State);
        Assert.Equal(c.Main.Text.Get("Connecting.."), c.Main.SplashText!.Value);
        c.Step(0.5);
        Assert.Equal(0, c.Main.ReconnectAttempts); // one second apart from the splash
        c.Step(0.6);
        c.Step(3);
        // 4.1 s after the disconnects there has been one attempt, so the second code did not queue
        // its own.
        Assert.Equal(1, c.Main.ReconnectAttempts);

        Enter(c, StateType.EXITING);
        int started = c.Main.ReconnectsStarted;
        // ReconnectsStarted is compared here because it already rises when a reconnect is
        // scheduled, whereas ReconnectAttempts would stay the same during the wait.
        c.With(() => c.Main.NetworkGame.OnStatusChanged(StatusCode.TIMEOUT_DISCONNECT));
        c.Step(2);
        Assert.Equal(started, c.Main.ReconnectsStarted);
        Assert.Equal(StateType.EXITING, c.State);
    }

    [Fact]
    public void OtherStatusCodesStartNoReconnect()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() => c.Main.NetworkGame.OnStatusChanged(StatusCode.EXCEPTION_ON_CONNECT));
        Assert.Equal(0, c.Main.ReconnectsStarted);
        Assert.True(c.Logged("Exception on connection level. Is the server running?"));
    }

    /// <summary>
    /// The flag is used up on the way back and not on leaving. Clearing it on the pause would leave
    /// no trace to check while away; not clearing it would let the next trip pass as well.
    /// </summary>
    [Fact]
    public void PreventDisconnectCoversExactlyOneTripToTheBackground()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.Step();
        Enter(c, StateType.MENU);
        c.Main.PreventDisconnect = true;
        c.Scene.NotifyPause(true);
        Assert.Equal(StateType.MENU, c.State);
        Assert.True(c.Logged("SLEEP "));
        c.Scene.NotifyPause(false);
        Assert.False(c.Main.PreventDisconnect);
        Assert.True(c.Logged("WAKE "));

        c.Scene.NotifyPause(true);
        Assert.Equal(StateType.AWAITING, c.State); // this trip ends the session
        c.Scene.NotifyPause(false);
    }

    [Fact]
    public void LosingFocusIsNotGoingToTheBackground()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        Enter(c, StateType.MENU);
        c.Scene.NotifyFocus(false);
        c.Step();
        Assert.Equal(StateType.MENU, c.State);
    }

    [Fact]
    public void QuittingSubmitsTheTotalAndExits()
    {
        var c = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetInt("score", 321));
        c.Step();
        // Disposed by hand, since the checks below look at what quitting has done.
        c.Dispose();
        Assert.Equal(StateType.EXITING, c.State);
        Assert.True(c.Logged("SetLeaderboardScore -> 321, delta: 0"));
        Assert.Equal(ClientState.Disconnected, c.Main.NetworkGame.State);
    }

    /// <summary>
    /// A switch that is off puts its mixer value at SILENCE_DB. At start-up only switches found in
    /// the profile are applied, so an absent one stays absent until the player sets it.
    /// </summary>
    [Fact]
    public void SwitchesSetTheMixerAndAreRestoredAtStartUp()
    {
        using var c = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetBool("music_enabled", false));
        c.Step();
        var mixer = c.Main.AudioManager.Mixer!;
        Assert.True(mixer.GetFloat("music", out float music));
        Assert.Equal(AudioMixer.SILENCE_DB, music);
        Assert.False(c.Prefs.HasKey("sound_enabled")); // an absent switch is not applied or written
        c.With(() => c.Main.cb_SetSound(false));
        Assert.True(mixer.GetFloat("sounds", out float sounds));
        Assert.Equal(AudioMixer.SILENCE_DB, sounds);
        Assert.False(c.Prefs.GetBool("sound_enabled"));
    }

    /// <summary>
    /// Outside a battle the chain went from SCORE_DAILY to DAILY and then to SCORE_TOTAL. In the
    /// battle the total of 55 still goes out, and after that the chain stays at DAILY however often
    /// it steps.
    /// </summary>
    [Fact]
    public void TheLeaderboardChainTakesOneStepEveryHundredSecondsAndOnlyReloadsTheDailyInABattle()
    {
        using var c = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetInt("score", 55));
        c.Step();
        Assert.Equal(ChainingDailyState.SCORE_DAILY, c.Main.ChainingDaily);
        // 99 s falls just short of the first step, and the next 1.5 s carry the clock past 100.
        c.Step(99);
        Assert.Equal(ChainingDailyState.SCORE_DAILY, c.Main.ChainingDaily);
        c.Step(1.5);
        Assert.Equal(ChainingDailyState.DAILY, c.Main.ChainingDaily);
        Assert.True(c.Logged("SetLeaderboardScoreDailyOnly -> delta: 0"));
        c.Step(100.5);
        Assert.Equal(ChainingDailyState.SCORE_TOTAL, c.Main.ChainingDaily);

        Enter(c, StateType.BATTLE_ACTIVE);
        c.Step(100.5);
        Assert.True(c.Logged("SetLeaderboardScoreTotalOnly -> 55"));
        Assert.Equal(ChainingDailyState.DAILY, c.Main.ChainingDaily);
        c.Step(100.5);
        Assert.Equal(ChainingDailyState.DAILY, c.Main.ChainingDaily);
    }
}
