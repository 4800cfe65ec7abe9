/*
 * Plays whole duels between headless clients on one in-memory relay, stepping it until a condition
 * holds or a limit runs out. Most tests call StartDuel, which sets up the mode on each client and
 * brings both to the countdown, then RunToMatch, which waits until both ships fly. Kill hands out
 * points and deaths through the master without any shooting. Results are read from each client's
 * own copy of the mode, players and stored score, so checks on both sides also show that the
 * messages arrived.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Relay;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Battle;

/// <summary>Duels between headless clients on the in-memory relay: countdown, shrinking ring, time-up, sudden death, leaving.</summary>
public class DuelScenarioTests
{
    /// <summary>
    /// Each client holds its own DuelBattle, so a setting for the match has to be made on every
    /// client; Single throws if there is none or more than one.
    /// </summary>
    private static DuelBattle Mode(GameClient c) => c.Main.BattleTypes.OfType<DuelBattle>().Single();

    /// <summary>Two clients from the menu into one duel, up to the countdown; the first is the master.</summary>
    private static List<GameClient> StartDuel(RelayHarness relay, Action<DuelBattle>? configure = null, int clients = 2)
    {
        var c = relay.StartInMenu(clients);
        foreach (var x in c)
        {
            // An interval far beyond the length of a run keeps the pickup timer out of the way;
            // configure comes after it, so a test can override it.
            Mode(x).BonusRespawnInterval = 100000;
            configure?.Invoke(Mode(x));
        }
        // The first client must have its room before the second asks, so that the second finds one
        // to join and the first is the master.
        c[0].With(() => c[0].Main.StartGame(0, BattleType.DUEL));
        relay.RunUntil(() => c[0].State == StateType.BATTLE_PREPARING, "the duel room exists");
        c[1].With(() => c[1].Main.StartGame(0, BattleType.DUEL));
        relay.RunUntil(() => c.Take(2).All(x => Mode(x).CurrentState == DuelBattle.State.COUNTDOWN), "both count down");
        return c;
    }

    /// <summary>
    /// The ACTIVE state alone doesn't mean that the ships are there, so both clients must also see
    /// an entity for each participant.
    /// </summary>
    private static void RunToMatch(RelayHarness relay, List<GameClient> c) =>
        relay.RunUntil(() => c.Take(2).All(x => Mode(x).CurrentState == DuelBattle.State.ACTIVE
            && x.Main.Players.Values.Where(p => Mode(x).IsParticipant(p)).All(p => p.Entity != null)), "both ships fly in the match", 10);

    /// <summary>The master scores a kill of the other participant for <paramref name="killer"/>.</summary>
    private static void Kill(GameClient master, GameClient killer, GameClient victim) => master.With(() =>
    {
        // Both players are looked up by actor number in the master's own list, since player
        // objects are held per client. The killer's new score goes out ahead of the kill message.
        var by = master.Main.Players[killer.ActorNumber];
        by.Score++;
        master.Main.NetworkGame.SendScore(by);
        master.Main.NetworkGame.SendKilledBy(by, master.Main.Players[victim.ActorNumber]);
    });

    /// <summary>
    /// Client 1 wins 1 to 0 although client 0 is the master, so the result can't come from being
    /// the master.
    /// </summary>
    [Fact]
    public void A_duel_counts_down_starts_charged_shrinks_the_ring_and_ends_on_time_with_the_winner_banked()
    {
        using var relay = new RelayHarness();
        var c = StartDuel(relay, m => m.BattleDuration = 40);
        Assert.All(c, x => Assert.Equal(StateType.BATTLE_ACTIVE, x.State));
        Assert.False(c[0].Main.NetworkGame.CurrentRoom!.IsOpen);
        int energy = c[1].Main.Energy;

        // 3, 2, 1 during the seconds of the countdown, then 0 until the start arrives (if it takes that long).
        var shown = new List<string>();
        // The condition is also the recorder: it notes the label when its text differs from the
        // last one noted, so a number shown for many frames is listed once.
        relay.RunUntil(() =>
        {
            var label = Mode(c[1]).BattleStartTimerLabel!;
            if (label.SceneObject.ActiveSelf && (shown.Count == 0 || shown[^1] != label.Value)) shown.Add(label.Value);
            return Mode(c[1]).CurrentState == DuelBattle.State.ACTIVE;
        }, "the match starts", 10);
        var text = c[1].Main.Text;
        // Blank text and an opening 4 are dropped, as either may show for a moment. A list of 4,
        // 3, 2, 1 becomes 3, 2, 1 and is compared with the first three expected numbers.
        var counted = shown.Where(s => s.Length > 0 && s != text.Format("mode/duel/start_in", 4)).ToList();
        Assert.Equal(new[] { 3, 2, 1, 0 }.Take(counted.Count).Select(n => text.Format("mode/duel/start_in", n)), counted);
        // An empty list would pass the comparison above, since Take(0) expects nothing, so the
        // count is checked too.
        Assert.InRange(counted.Count, 3, 4);
        Assert.Equal(energy - Mode(c[1]).ButtonStartMode!.EnergyCost, c[1].Main.Energy);
        relay.RunFrames(1);
        Assert.Equal("00:40", Mode(c[1]).BattleTimerLabel!.Value);
        RunToMatch(relay, c);

        Kill(c[0], c[1], c[0]);
        relay.RunUntilAll(x => Mode(x).MyScore + Mode(x).EnemyScore == 1, "the point shows on both sides", 3);
        Assert.Equal((1, 0), (Mode(c[1]).MyScore, Mode(c[1]).EnemyScore));

        // Half way the ring is half its size; from 80% of the time on it stays at the minimum.
        relay.RunUntil(() => c[0].Main.ArenaRadius <= 12.6f, "the ring shrinks", 30);
        Assert.InRange(c[1].Main.ArenaRadius, 12f, 13.2f);
        relay.RunUntilAll(x => x.State == StateType.BATTLE_RESULTS, "the time is up", 30);
        Assert.All(c, x => Assert.Equal(DuelBattle.MIN_RING_RADIUS, x.Main.ArenaRadius));
        Assert.Equal(text.Get("mode/duel/won"), Mode(c[1]).FinishResultsLabel!.Value);
        Assert.Equal(c[0].Main.Text.Get("mode/duel/lose"), Mode(c[0]).FinishResultsLabel!.Value);
        Assert.Contains(c[0].Main.NetworkGame.NickName, Mode(c[1]).FinishResultsOpponent!.Value, StringComparison.Ordinal);
        Assert.All(c, x => Assert.True(Mode(x).FinishResultsPanel!.ActiveSelf));
        Assert.Equal((1, 0), (c[1].Prefs.GetInt("score"), c[0].Prefs.GetInt("score")));

        // The results screen shows the board as it ended, what the battle earned and the new total.
        var results = c[1].Scene.FindObjectOfType<Tornvale.Hud.ResultsBoard>(includeInactive: true)!;
        Assert.Equal(text.Format("results/earned", 1), results.Earned!.Value);
        Assert.Equal(text.Format("results/total", 1, PlayerController.GetRank(1, true)), results.Total!.Value);
        string board = results.Scores.Value;
        // Changes a live row after the end. If the results screen still read the scoreboard, its
        // text would change during the next frames.
        c[1].Main.Scoreboard[c[0].ActorNumber].Score = 7;
        relay.RunFrames(5);
        Assert.Equal(board, results.Scores.Value);
    }

    /// <summary>
    /// No duration is configured, so the default of 300 seconds applies. The shrink ends at 80% of
    /// it, 240 seconds: 120 is half way there with a radius of 15, and 290 is past it, so the
    /// radius is at its minimum.
    /// </summary>
    [Fact]
    public void The_regular_timer_starts_at_five_minutes()
    {
        using var relay = new RelayHarness();
        var c = StartDuel(relay);
        relay.RunUntil(() => Mode(c[0]).CurrentState == DuelBattle.State.ACTIVE, "the match starts", 10);
        relay.RunFrames(1);
        Assert.Equal("05:00", Mode(c[0]).BattleTimerLabel!.Value);
        Assert.Equal(Mode(c[0]).ArenaBaseRadius, Mode(c[0]).RingRadius(0f));
        Assert.Equal(15f, Mode(c[0]).RingRadius(120f));
        Assert.Equal(DuelBattle.MIN_RING_RADIUS, Mode(c[0]).RingRadius(290f));
    }

    /// <summary>
    /// One kill each makes it 1 to 1 when the 10 seconds run out, so there is no winner and play
    /// goes on until a kill breaks the tie.
    /// </summary>
    [Fact]
    public void Equal_scores_at_time_up_go_to_sudden_death_and_the_next_kill_ends_it_within_a_second()
    {
        using var relay = new RelayHarness();
        var c = StartDuel(relay, m => m.BattleDuration = 10);
        RunToMatch(relay, c);
        Kill(c[0], c[1], c[0]);
        Kill(c[0], c[0], c[1]);
        relay.RunUntil(() => Mode(c[1]).IsSuddenDeath, "the regular time runs out", 15);
        relay.RunFrames(150);
        Assert.All(c, x => Assert.Equal(StateType.BATTLE_ACTIVE, x.State));
        Assert.All(c, x => Assert.Equal("00:00", Mode(x).BattleTimerLabel!.Value));
        Assert.All(c, x => Assert.True(Mode(x).SuddenDeathLabel!.SceneObject.ActiveSelf));

        Kill(c[0], c[0], c[1]);
        double killedAt = relay.GameSeconds;
        relay.RunUntilAll(x => x.State == StateType.BATTLE_RESULTS, "the kill ends the match", 3);
        Assert.InRange(relay.GameSeconds - killedAt, 0, 1.5); // one refresh, plus the trip across the network
        Assert.Equal(c[0].Main.Text.Get("mode/duel/won"), Mode(c[0]).FinishResultsLabel!.Value);
        Assert.Equal(c[1].Main.Text.Get("mode/duel/lose"), Mode(c[1]).FinishResultsLabel!.Value);
        // The loser banks its point too: 2 for client 0 and 1 for client 1.
        Assert.Equal((2, 1), (c[0].Prefs.GetInt("score"), c[1].Prefs.GetInt("score")));
    }

    /// <summary>
    /// The leaver is an index into the clients: 0 opened the room, 1 joined it, and 1 - leaver is
    /// the one who stays. Unlike a win on time, this one shows its panel while the client is still
    /// in BATTLE_ACTIVE and leaves the stored score as it was.
    /// </summary>
    [Theory]
    [InlineData(false, 0)] // during the countdown
    [InlineData(true, 0)] // during the match
    [InlineData(true, 1)] // during the match, the leaver being the master
    public void The_opponent_leaving_gives_the_won_panel_at_once_without_banking(bool inMatch, int leaver)
    {
        using var relay = new RelayHarness();
        var c = StartDuel(relay);
        if (inMatch)
        {
            RunToMatch(relay, c);
            Kill(c[0], c[leaver], c[1 - leaver]); // even ahead, the leaver loses
        }
        var stays = c[1 - leaver];
        int total = stays.Prefs.GetInt("score");
        c[leaver].With(c[leaver].Main.cb_FinishGameNoAds);
        relay.RunUntil(() => Mode(stays).CurrentState == DuelBattle.State.FINISHED, "the one left sees the end", 5);
        Assert.True(Mode(stays).ForceWin);
        Assert.True(Mode(stays).FinishResultsPanel!.ActiveSelf);
        Assert.True(Mode(stays).FinishResultsLeave!.ActiveSelf);
        Assert.Equal(stays.Main.Text.Get("mode/duel/won"), Mode(stays).FinishResultsLabel!.Value);
        Assert.Equal(StateType.BATTLE_ACTIVE, stays.State);
        Assert.Equal(total, stays.Prefs.GetInt("score"));

        stays.With(stays.Main.cb_FinishGame);
        relay.RunUntil(() => stays.State == StateType.MENU, "the panel's way out leads to the menu", 10);
        Assert.False(Mode(stays).FinishResultsPanel!.ActiveSelf);
    }

    /// <summary>
    /// The ring is at its minimum after about 8 of the 10 seconds, and the short respawn time lets
    /// ships come back before the match ends.
    /// </summary>
    [Fact]
    public void A_late_respawn_lands_inside_the_shrunken_ring()
    {
        using var relay = new RelayHarness();
        var c = StartDuel(relay, m => (m.BattleDuration, m.RespawnTime) = (10, 1));
        RunToMatch(relay, c);
        relay.RunUntil(() => c[0].Main.ArenaRadius <= DuelBattle.MIN_RING_RADIUS, "the ring is at its smallest", 15);
        for (int i = 0; i < 8; i++)
        {
            var ship = c[0].Main.Players[c[1].ActorNumber].Entity;
            // The wait below needs an id that differs from this one, so a ship not yet removed
            // isn't taken for the new one.
            short before = ship?.Id ?? 0;
            Kill(c[0], c[0], c[1]);
            relay.RunUntil(() => c[0].Main.Players[c[1].ActorNumber].Entity is { } s && s.Id != before, "the ship comes back", 5);
            var at = c[0].Main.Players[c[1].ActorNumber].Entity!.BodyPosition;
            Assert.True(at.Length() <= BaseBattle.SPAWN_SPREAD * DuelBattle.MIN_RING_RADIUS + 0.01f, "spawned at " + at);
            // These kills put client 0 ahead, so the clock can end the match; no further ship is
            // waited for after that.
            if (c.Any(x => x.State == StateType.BATTLE_RESULTS)) break;
        }
    }

    [Fact]
    public void A_countdown_or_start_from_the_other_player_is_ignored()
    {
        using var relay = new RelayHarness();
        var c = relay.StartInMenu(2);
        foreach (var x in c) Mode(x).BattleCountdown = 1000; // the master's own countdown never ends here
        c[0].With(() => c[0].Main.StartGame(0, BattleType.DUEL));
        relay.RunUntil(() => c[0].State == StateType.BATTLE_PREPARING, "the duel room exists");
        c[1].With(() => c[1].Main.StartGame(0, BattleType.DUEL));
        relay.RunUntilAll(x => Mode(x).CurrentState == DuelBattle.State.COUNTDOWN, "both count down");

        // Client 1 isn't the master, yet sends a start over the relay. Key 2 carries the message
        // id, and the frames that follow give it time to arrive.
        c[1].With(() => c[1].Main.NetworkGame.SendBattleParams(BattleType.DUEL, new PropertyTable { [2] = DuelBattle.ID_START }));
        relay.RunFrames(50);
        Assert.All(c, x => Assert.Equal(DuelBattle.State.COUNTDOWN, Mode(x).CurrentState));
    }

    /// <summary>
    /// The lone client is the master of its room, so the stranger with the next actor number cannot
    /// be. The messages go straight to HandleParams, without the relay.
    /// </summary>
    [Fact]
    public void A_countdown_from_somebody_who_is_not_the_master_leaves_the_waiting_duel_alone()
    {
        using var relay = new RelayHarness();
        var me = relay.StartInMenu(1)[0];
        me.With(() => me.Main.StartGame(0, BattleType.DUEL));
        relay.RunUntil(() => Mode(me).CurrentState == DuelBattle.State.PREPARING, "the duel waits");
        var stranger = new PlayerController("stranger", me.ActorNumber + 1, false, new PropertyTable());
        foreach (byte id in new[] { DuelBattle.ID_COUNTDOWN, DuelBattle.ID_START, (byte)9 })
            me.With(() => Mode(me).HandleParams(stranger, new PropertyTable { [0] = (byte)13, [1] = (byte)BattleType.DUEL, [2] = id }));
        relay.RunFrames(20);
        Assert.Equal(DuelBattle.State.PREPARING, Mode(me).CurrentState);
        Assert.Equal(StateType.BATTLE_PREPARING, me.State);
    }

    [Fact]
    public void A_third_player_who_slipped_in_is_sent_on_and_never_takes_part()
    {
        using var relay = new RelayHarness();
        var c = relay.StartInMenu(3);
        foreach (var x in c) Mode(x).BattleCountdown = 2;
        c[0].With(() => c[0].Main.StartGame(0, BattleType.DUEL));
        relay.RunUntil(() => c[0].State == StateType.BATTLE_PREPARING, "the duel room exists");
        // Both ask in the same frame, before the master can close the room.
        c[1].With(() => c[1].Main.StartGame(0, BattleType.DUEL));
        c[2].With(() => c[2].Main.StartGame(0, BattleType.DUEL));
        var third = c[2];
        relay.RunUntil(() => third.Toasts.Shown.Contains(third.Main.Text.Get("mode/duel/room_full")), "the third is told", 10);
        relay.RunUntil(() => third.State == StateType.BATTLE_PREPARING && third.Main.NetworkGame.CurrentRoom?.Name != c[0].Main.NetworkGame.CurrentRoom?.Name,
            "the third waits in a duel room of its own", 20);

        relay.RunUntil(() => c.Take(2).All(x => Mode(x).CurrentState == DuelBattle.State.ACTIVE), "the two play", 10);
        // Extra frames give a wrongly added row or an early end time to show. The third one's
        // departure must not count as an opponent leaving, which would finish the duel and open
        // the panel.
        relay.RunFrames(100);
        foreach (var x in c.Take(2))
        {
            Assert.Equal(new[] { c[0].ActorNumber, c[1].ActorNumber }.Order(), x.Main.Scoreboard.Keys.Order());
            Assert.Equal(DuelBattle.State.ACTIVE, Mode(x).CurrentState);
            Assert.False(Mode(x).FinishResultsPanel!.ActiveSelf);
        }
    }
}
