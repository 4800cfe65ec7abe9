/*
 * Checks the roster's bookkeeping and the step from a game state to its visible screens, both on
 * objects built by hand. The roster test takes one instance through joins, a leave, a clear and
 * the id counter, so each step starts from what the one before left behind. The screens test fills
 * the fields of a Screens object, enters one state and compares the names of the active objects
 * with the expected ones.
 */
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Relay;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Core;

/// <summary>The roster and the screens as plain objects, without a scene to run.</summary>
public class RosterAndScreensTests
{
    private static PlayerController Player(int actor, bool local = false) => new("p" + actor, actor, local, new PropertyTable());

    [Fact]
    public void The_local_arrival_brings_in_the_room_and_ids_wrap_around()
    {
        var roster = new Roster();
        var other = Player(2);
        roster.Join(other, null);
        var me = Player(3, local: true);
        var third = Player(4);
        // The room list repeats players 2 and 3, yet three keys remain, so a player who is already
        // known is not entered twice.
        roster.Join(me, [other, me, third]);
        Assert.Equal([2, 3, 4], roster.Players.Keys.Order());
        Assert.Same(me, roster.Local);
        roster.Leave(other);
        Assert.Equal([3, 4], roster.Players.Keys.Order());

        // The handler is attached before the first change. After Clear the list still holds just
        // one entry, so Clear drops the controlled player without raising the event.
        var flown = new List<PlayerController?>();
        roster.ControlledPlayerChanged += flown.Add;
        roster.SetControlledPlayer(me);
        roster.Clear(leaveShips: false);
        Assert.Empty(roster.Players);
        Assert.Null(roster.ControlledPlayer);
        Assert.Equal([me], flown);

        // The id is a 16-bit value: 32767 plus one wraps to -32768 instead of throwing.
        roster.IdFactory = short.MaxValue;
        Assert.Equal(short.MinValue, roster.NextId());
    }

    [Theory]
    [InlineData(StateType.AWAITING, "splash")]
    [InlineData(StateType.MENU, "menu energy")]
    [InlineData(StateType.BATTLE_PREPARING, "splash")]
    [InlineData(StateType.BATTLE_ACTIVE, "battle modes")] // the modes panel keeps what it had: it was open
    [InlineData(StateType.BATTLE_RESULTS, "finish modes like dislike")]
    public void Each_state_shows_its_screens(StateType state, string visible)
    {
        var scene = new Scene(new SceneOptions());
        var screens = new Screens();
        // Like and dislike start inactive, so the results case can only pass if Enter switches
        // them on.
        var all = new Dictionary<string, SceneObject>
        {
            ["splash"] = screens.ScreenSplash = scene.CreateObject("splash"),
            ["menu"] = screens.ScreenMainMenu = scene.CreateObject("menu"),
            ["energy"] = screens.EnergyIcon = scene.CreateObject("energy"),
            ["battle"] = screens.BattleElements = scene.CreateObject("battle"),
            ["finish"] = screens.BattleFinishElements = scene.CreateObject("finish"),
            ["modes"] = screens.ScreenGameModes = scene.CreateObject("modes"),
            ["like"] = screens.LikePositionTransform = scene.CreateObject("like", active: false),
            ["dislike"] = screens.DislikePositionTransform = scene.CreateObject("dislike", active: false),
        };
        screens.Enter(state);
        // Both sides are sorted, so the order of the names in a case does not matter.
        Assert.Equal(visible.Split(' ').Order(), all.Where(p => p.Value.ActiveSelf).Select(p => p.Key).Order());
    }
}
