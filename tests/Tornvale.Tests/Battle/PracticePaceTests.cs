using Tornvale.Battle;
using Tornvale.Net;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Battle;

/// <summary>A full room of bots left to fight: points match kills, and ships live long enough to be followed.</summary>
public class PracticePaceTests
{
    private const double FRAME = 0.02;
    private const int FRAMES = 6000;

    /// <summary>Below this the screen is a blur of deaths; the shipped weapons give about 12 s.</summary>
    private const double MIN_MEAN_LIFE = 9;

    [Fact]
    public void A_full_practice_room_scores_one_point_per_kill_at_a_readable_pace()
    {
        using var relay = new RelayHarness();
        var me = relay.StartInMenu(1)[0];
        var mode = me.Main.BattleTypes.OfType<PracticeBattle>().Single();
        mode.AwaitingPlayersTime = 1;
        me.With(() => me.Main.StartGame(0, BattleType.PRACTICE));
        relay.RunUntil(() => me.State == StateType.BATTLE_ACTIVE, "the match starts", 20);
        Assert.Equal(mode.PlayersMax, me.Main.Players.Count);

        // Bots join with a head start on the board; only what is scored from here on are kills.
        int scoredBefore = me.Main.Players.Values.Sum(p => p.Score);
        int kills = 0, killerless = 0;
        me.With(() => NetworkHandlers.OnPlayerKill += (_, attacker) =>
        {
            kills++;
            if (attacker == null) killerless++;
        });
        double shipSeconds = 0;
        for (int i = 0; i < FRAMES; i++)
        {
            relay.StepAll(FRAME);
            shipSeconds += FRAME * me.Main.Players.Values.Count(p => p.Entity != null);
        }

        int scored = me.Main.Players.Values.Sum(p => p.Score) - scoredBefore;
        Assert.True(kills > 0, "nobody was killed");
        Assert.Equal(kills - killerless, scored);
        Assert.All(me.Main.Players.Values, p => Assert.Equal(p.Score, me.Main.Scoreboard[p.ActorNumber].Score));
        double meanLife = shipSeconds / kills;
        Assert.True(meanLife >= MIN_MEAN_LIFE, $"ships live {meanLife:F1} s on average ({kills} kills in {FRAMES * FRAME} s)");
    }
}
