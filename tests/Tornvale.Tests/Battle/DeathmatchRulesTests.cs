/*
 * Puts two clients in one room through NetworkFixture.InOneRoom, where they stay in preparation
 * until a test lowers PlayersMax to 2 and so lets the master start. The tests then act on one
 * client and check what the master, or both, make of it. Some write straight into a client's
 * scoreboard, score or player properties to set up a state that play would take long to reach.
 */
using Tornvale.Battle;
using Tornvale.Relay;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Battle;

/// <summary>The deathmatch's own rules around the match: who may start it, the clock label and the scoreboard.</summary>
public class DeathmatchRulesTests
{
    /// <summary>
    /// Single throws unless the client has exactly one deathmatch mode, so a wrong setup fails at
    /// once.
    /// </summary>
    private static DeathmatchBattle Mode(GameClient c) => c.Main.BattleTypes.OfType<DeathmatchBattle>().Single();

    [Fact]
    public void OnlyTheMasterStartsTheMatchAndLeavingEarlyBanksNothing()
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            // A forged start from the other client is not believed.
            c[1].With(() => c[1].Main.NetworkGame.SendBattleParams(BattleType.DEATHMATCH, new PropertyTable { [2] = DeathmatchBattle.ID_START }));
            // Gives the message time to arrive, so that the state below shows it was ignored and
            // not merely late.
            relay.RunFrames(30);
            Assert.Equal(DeathmatchBattle.State.PREPARING, Mode(c[0]).CurrentState);
            Assert.Contains("2", NetworkFixture.Splash(c[0]), StringComparison.Ordinal);

            // The two clients already in the room now fill it, which is what the master waits for.
            foreach (var x in c) Mode(x).PlayersMax = 2;
            relay.RunUntilAll(x => Mode(x).CurrentState == DeathmatchBattle.State.ACTIVE, "the master starts the match");
            relay.RunFrames(5);
            Assert.All(c, x => Assert.Equal("00:59", Mode(x).BattleTimerLabel!.Value));
            // Built from each client's own text with 3 put in for {0}, so the check doesn't depend
            // on the language.
            Assert.All(c, x => Assert.Equal(NetworkFixture.Text(x, "mode/deathmatch/start_in").Replace("{0}", "3", StringComparison.Ordinal),
                Mode(x).BattleStartTimerLabel!.Value));

            // Gives the leaver points to lose: only with a score above 0 does the 0 in the prefs
            // prove that nothing was banked.
            c[1].Main.Players[c[1].ActorNumber].Score = 4;
            c[1].With(() => c[1].Main.cb_FinishGameNoAds());
            relay.RunUntil(() => c[1].State == StateType.MENU, "the leaver is back in the menu");
            Assert.Equal(0, c[1].Prefs.GetInt("score"));
        }
    }

    [Fact]
    public void TheScoreboardListsBestFirstKeepsLeaversAndNamesNewcomersOnce()
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            var main = c[0].Main;
            var mode = Mode(c[0]);
            // The board is filled by hand with two players tied on 1 and a third, no longer in the
            // room, on 5. The empty nickname marks the second client as not yet named.
            main.Scoreboard.Clear();
            main.Scoreboard[c[0].ActorNumber] = new PlayerScore { ID = c[0].ActorNumber, Nickname = main.NetworkGame.NickName, Score = 1, Color = "#111111FF" };
            main.Scoreboard[c[1].ActorNumber] = new PlayerScore { ID = c[1].ActorNumber, Nickname = "", Score = 1, Color = "#222222FF" };
            main.Scoreboard[99] = new PlayerScore { ID = 99, Nickname = "Gone", Score = 5, Color = "#333333FF" };

            // The first call fills in the missing nickname and announces the newcomer. The second
            // must find the name in place and stay silent, which the single joined line below
            // proves.
            c[0].With(() => mode.UpdateScoreboard());
            c[0].With(() => mode.UpdateScoreboard());

            var board = mode.BattleActiveScore!;
            // The scores 5, 1, 1 fix only the first place. Either tied player may come second, so
            // the expected text follows the order the board chose.
            Assert.Equal("<color=#333333FF>#1</color>\n<color=#" + (board.Places!.Value.Contains("#111111FF>#2", StringComparison.Ordinal) ? "111111FF>#2</color>\n<color=#222222FF>#3</color>" : "222222FF>#2</color>\n<color=#111111FF>#3</color>"),
                board.Places.Value);
            Assert.StartsWith("<color=#333333FF>5</color>\n", board.Scores!.Value, StringComparison.Ordinal);
            Assert.Contains("Gone", board.Nicknames!.Value, StringComparison.Ordinal);
            string joined = main.Text.Format("battle/message_joined", c[1].Main.NetworkGame.NickName, "#222222FF");
            Assert.Single(mode.BattleMessagesController!.Lines, l => l == joined);
        }
    }

    [Fact]
    public void WhenEveryoneElseLeavesTheMasterFinishesAndKeepsTheLeaverOnTheBoard()
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            foreach (var x in c) Mode(x).PlayersMax = 2;
            relay.RunUntilAll(x => x.State == StateType.BATTLE_ACTIVE, "the match starts");
            // Id and name are read before the client leaves, to look up its row afterwards.
            int leaver = c[1].ActorNumber;
            string name = c[1].Main.NetworkGame.NickName;
            c[1].With(() => c[1].Main.cb_FinishGameNoAds());
            relay.RunUntil(() => c[0].State == StateType.BATTLE_RESULTS, "the master finishes alone");

            Assert.Equal(name, c[0].Main.Scoreboard[leaver].Nickname);
            Assert.Contains(Mode(c[0]).BattleMessagesController!.Lines, l => l.Contains(name, StringComparison.Ordinal));
            Assert.Equal(DeathmatchBattle.State.FINISHED, Mode(c[0]).CurrentState);
        }
    }

    [Fact]
    public void AHumanWhosePropertiesHaveNotArrivedIsNotSpawned()
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            var other = c[0].Main.Players[c[1].ActorNumber];
            // The wait must come first, because properties arriving later would put the removed
            // rank back.
            relay.RunUntil(() => other.CanRespawn, "the other's properties arrive");
            other.CustomProperties.Remove(PlayerController.RANK_PROPERTY);
            foreach (var x in c) Mode(x).PlayersMax = 2;
            // Once the master's own ship is in, the countdown is over, so only the missing rank
            // can still hold the other ship back.
            relay.RunUntil(() => c[0].Main.Players[c[0].ActorNumber].Entity != null, "the master's own ship spawns after the countdown", 30);
            relay.RunFrames(20);
            Assert.Null(other.Entity);

            other.CustomProperties[PlayerController.RANK_PROPERTY] = 1;
            // Looks at the other client's own view, so the spawn must also have crossed the relay.
            relay.RunUntil(() => c[1].Main.Players[c[1].ActorNumber].Entity != null, "the other spawns once it may");
        }
    }
}
