using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Hud;

/// <summary>Quick kills in a deathmatch between headless clients: the killer's titles, the others' streak line.</summary>
public class KillStreakScenarioTests
{
    [Fact]
    public void QuickKillsAreTitledForTheKillerAndReachTheOthersAsAStreak()
    {
        using var relay = new RelayHarness();
        var c = relay.StartMatch(3, shipsIn: true);

        var master = c[0];
        var shooter = c[1];
        var victim = c[2];
        int shooterId = shooter.ActorNumber;
        // Every client points arrows at the two other ships.
        Assert.All(c, x => Assert.Equal(2, x.Main.HelperController!.FindingHelpers.Count));

        void Kill(GameClient target) => master.With(() =>
            master.Main.NetworkGame.SendKilledBy(master.Main.Players[shooterId], master.Main.Players[target.ActorNumber]));

        // Two kills within the window: the shooter sees the double kill and its kill title.
        Kill(victim);
        relay.RunFrames(10);
        Kill(master);
        string doubleKill = shooter.Main.Text.Get("kills/2");
        relay.RunUntil(() => shooter.Main.ComboLabel!.Label!.Value == doubleKill, "the double kill is titled");
        relay.RunUntil(() => shooter.Main.KillInfoLabel!.Label!.Value.Contains(master.Main.NetworkGame.NickName, StringComparison.Ordinal),
            "the kill title names the last victim");
        relay.RunUntil(() => victim.Main.RespawnLabel!.KilledByText!.Value.Contains(shooter.Main.NetworkGame.NickName, StringComparison.Ordinal),
            "the victim is told who shot it down");
        // A first double is the shooter's own news; the others hear from the third kill on.
        Assert.All(new[] { master, victim }, x => Assert.Equal(0, x.Main.BattleAdvisorLabel!.QueueLength));

        Kill(victim);
        string nick = shooter.Main.NetworkGame.NickName;
        relay.RunUntil(() => shooter.Main.ComboLabel!.Label!.Value == shooter.Main.Text.Get("kills/3"), "the triple kill is titled");
        foreach (var x in new[] { master, victim })
        {
            string streak = x.Main.Text.Get("kills/streak/3").Replace("{0}", "", StringComparison.Ordinal).Trim();
            relay.RunUntil(() => x.Main.BattleAdvisorLabel!.TextLabel!.Value.Contains(nick, StringComparison.Ordinal)
                && x.Main.BattleAdvisorLabel.TextLabel.Value.Contains(streak, StringComparison.Ordinal), "the streak reaches the other client");
        }
        Assert.Equal("", shooter.Main.BattleAdvisorLabel!.TextLabel!.Value); // nobody announces your own streak to you
    }
}
