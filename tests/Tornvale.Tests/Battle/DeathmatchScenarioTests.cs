using System.Numerics;
using Tornvale.Battle;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Battle;

/// <summary>A whole deathmatch between headless clients through a real relay: start, kill, respawn, time out, results.</summary>
public class DeathmatchScenarioTests
{
    private const int DURATION = 16;

    private static DeathmatchBattle Mode(GameClient c) => c.Main.BattleTypes.OfType<DeathmatchBattle>().Single();

    private static (RelayHarness Relay, List<GameClient> Clients) StartMatch(int count)
    {
        var relay = new RelayHarness();
        // One pickup at the start only, so the random pickups do not decide the match.
        var clients = relay.StartMatch(count, m => (m.BattleDuration, m.BonusRespawnInterval) = (DURATION, 100000));
        return (relay, clients);
    }

    private static void Aim(GameClient c, Vector2 stick)
    {
        c.Scene.Input.SetAxis("AimX", stick.X);
        c.Scene.Input.SetAxis("AimY", stick.Y);
    }

    private static void Move(GameClient c, Vector2 stick)
    {
        c.Scene.Input.SetAxis("MoveX", stick.X);
        c.Scene.Input.SetAxis("MoveY", stick.Y);
    }

    [Fact]
    public void AMatchRunsFromStartToResultsAndBanksTheScore()
    {
        var (relay, c) = StartMatch(3);
        using (relay)
        {
            var master = c[0];
            var shooter = c[1];
            var victim = c[2];
            int shooterId = shooter.ActorNumber, victimId = victim.ActorNumber;
            Assert.False(master.Main.NetworkGame.CurrentRoom!.IsOpen);
            Assert.All(c, x => Assert.Equal(DeathmatchBattle.State.ACTIVE, Mode(x).CurrentState));

            // Nobody spawns during the countdown; then every ship appears on every client.
            relay.RunFrames(50);
            Assert.All(c, x => Assert.All(x.Main.Players.Values, p => Assert.Null(p.Entity)));
            relay.RunUntilAll(x => x.Main.Players.Values.All(p => p.Entity != null), "every ship is in the arena everywhere", 30);
            short firstShip = victim.Main.Players[victimId].Entity!.Id;
            Assert.All(c, x => Assert.Equal(firstShip, x.Main.Players[victimId].Entity!.Id));
            Assert.Same(victim.Main.Players[victimId], victim.Main.ControlledPlayer);

            // The shooter flies up to the victim and holds its aim on it until the victim dies.
            relay.RunUntil(() =>
            {
                var target = shooter.Main.Players[victimId].Entity;
                var own = shooter.Main.Players[shooterId].Entity;
                if (target != null && own != null)
                {
                    var to = target.BodyPosition - own.BodyPosition;
                    Move(shooter, to.Length() > 2.5f ? Vector2.Normalize(to) * 60f : Vector2.Zero);
                    Aim(shooter, Vector2.Normalize(to) * 60f);
                }
                return c.TrueForAll(x => x.Main.Players[shooterId].Score == 1);
            }, "the kill is scored on every client", 30);
            Aim(shooter, Vector2.Zero);
            Move(shooter, Vector2.Zero);

            relay.RunUntilAll(x => x.Main.Scoreboard[shooterId].Score == 1, "the scoreboards show the point");
            // Each client counts kills and deaths from the kill message it got.
            Assert.All(c, x => Assert.Equal((1, 0, 0, 1), (x.Main.Scoreboard[shooterId].Kills, x.Main.Scoreboard[shooterId].Deaths,
                x.Main.Scoreboard[victimId].Kills, x.Main.Scoreboard[victimId].Deaths)));
            // Every battle log names the victim and the shooter.
            string killed = victim.Main.Text.Format("battle/message_killedby", victim.Main.Players[victimId].GetColorStr(),
                victim.Main.NetworkGame.NickName, shooter.Main.Players[shooterId].GetColorStr(), shooter.Main.NetworkGame.NickName);
            Assert.All(c, x => Assert.Contains(killed, string.Join("\n", Mode(x).BattleMessagesController!.Lines), StringComparison.Ordinal));

            // The victim flies again with a new ship after the respawn time.
            relay.RunUntilAll(x => x.Main.Players[victimId].Entity is { } s && s.Id != firstShip, "the victim respawns everywhere", 30);
            Assert.Same(victim.Main.Players[victimId], victim.Main.ControlledPlayer);

            relay.RunUntilAll(x => x.State == StateType.BATTLE_RESULTS, "the clock ends the match", 60);
            var boards = c.Select(x => x.Main.Scoreboard.Values.OrderBy(r => r.ID).Select(r => (r.ID, r.Nickname, r.Score)).ToList()).ToList();
            Assert.All(boards, b => Assert.Equal(boards[0], b));
            Assert.Equal(3, boards[0].Count);
            Assert.Equal(1, shooter.Prefs.GetInt("score"));
            Assert.Equal(0, victim.Prefs.GetInt("score"));
            // The results card has a kills and a deaths column, one line per row, in the rows' order.
            relay.RunFrames(2);
            var card = master.Scene.FindObjectOfType<Tornvale.Hud.ResultsBoard>()!;
            Assert.Equal(3, card.Kills!.PlainText.ToString().Split('\n').Length);
            var lines = card.Names.PlainText.ToString().Split('\n').Zip(card.Kills.PlainText.ToString().Split('\n'), card.Deaths!.PlainText.ToString().Split('\n')).ToList();
            Assert.Contains((shooter.Main.NetworkGame.NickName, "1", "0"), lines);
            Assert.Contains((victim.Main.NetworkGame.NickName, "0", "1"), lines);

            foreach (var x in c) x.With(() => x.Main.cb_FinishGame());
            relay.RunUntilAll(x => x.State == StateType.MENU, "everyone is back in the menu", 30);
            Assert.Equal(1, shooter.Prefs.GetInt("score"));
            Assert.All(c, x => Assert.Empty(x.Main.Scoreboard));
        }
    }
}
