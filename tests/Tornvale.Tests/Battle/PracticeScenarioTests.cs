/*
 * Runs the practice mode on the in-memory relay with a small room and short waits. Each client
 * goes through Configure before StartGame, and the tests then wait for BATTLE_ACTIVE or for ships
 * to fly. Deaths are forced by sending damage of 30000 against the id of the current ship, after
 * which the tests follow the respawn and its price in energy. The advertisement test plugs in
 * OneInterstitial as the ad provider, to decide whether an ad shows and when it closes.
 */
using Tornvale.Battle;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Battle;

/// <summary>The endless mode through a real relay: bots fill the room, a newcomer takes a bot's place, a death costs one energy.</summary>
public class PracticeScenarioTests
{
    private const int PLAYERS = 4;

    private static PracticeBattle Mode(GameClient c) => c.Main.BattleTypes.OfType<PracticeBattle>().Single();

    /// <summary>
    /// Has to run on each client before StartGame. The long intervals keep both pickup timers from
    /// coming round; a test that wants pickups sets them again afterwards.
    /// </summary>
    private static void Configure(GameClient c)
    {
        Mode(c).PlayersMax = PLAYERS;
        Mode(c).AwaitingPlayersTime = 1;
        Mode(c).BonusRespawnInterval = 100000;
        Mode(c).ExperienceRespawnInterval = 100000;
    }

    [Fact]
    public void Bots_fill_the_room_and_a_newcomer_takes_the_place_of_one()
    {
        using var relay = new RelayHarness();
        var c = relay.StartInMenu(2);
        foreach (var x in c) Configure(x);
        var first = c[0];
        first.With(() => first.Main.StartGame(0, BattleType.PRACTICE));
        relay.RunUntil(() => first.State == StateType.BATTLE_ACTIVE, "the lone player's match starts");
        // A bot's number is -100 minus its place, so places 2 to 4 give -102, -103 and -104, and
        // -101 stays unused while the first player is there.
        Assert.Equal(Enumerable.Range(2, PLAYERS - 1).Select(i => -100 - i).Order(), first.Main.Players.Keys.Where(k => k < 0).Order());
        Assert.All(first.Main.Players.Values.Where(p => p.IsBot), b => Assert.InRange(b.Score, 0, 29));
        relay.RunUntil(() => first.Main.Players.Values.All(p => p.Entity != null), "every participant flies", 5);
        Assert.True(first.Main.NetworkGame.CurrentRoom!.IsOpen);

        var late = c[1];
        late.With(() => late.Main.StartGame(0, BattleType.PRACTICE));
        relay.RunUntil(() => late.State == StateType.BATTLE_ACTIVE, "the newcomer is brought into the running match");
        relay.RunUntilAll(x => x.Main.Players.Count == PLAYERS && x.Main.Players.Values.All(p => p.Entity != null), "both see the same room, every ship flying", 20);
        Assert.Equal(first.Main.Players.Keys.Order(), late.Main.Players.Keys.Order());
        Assert.All(c, x => Assert.Equal(PLAYERS, x.Main.Scoreboard.Count));
        var bot = first.Main.Players.Values.First(p => p.IsBot);
        Assert.Equal(bot.Entity!.Id, late.Main.Players[bot.ActorNumber].Entity!.Id);

        // The newcomer's respawn request crosses the wire: only the master spawns, and only when asked.
        var lateOnMaster = first.Main.Players[late.ActorNumber];
        // The old id is kept because a new ship is told from the old one by its id, and the entity
        // may be missing in between.
        short lateShip = lateOnMaster.Entity!.Id;
        first.With(() => first.Main.NetworkGame.SendDamage(null, lateOnMaster, 30000, lateShip));
        relay.RunUntil(() => late.Main.ControlledPlayer?.Entity is { } s && s.Id != lateShip, "the newcomer asks and flies again", 15);

        // The newcomer leaves: a fresh bot takes the empty place under the first free number.
        late.With(() => late.Main.cb_FinishGameNoAds());
        // -101 has been free since the start, so the bot that fills the gap gets it. Unlike the
        // first bots, which may begin with up to 29 points, it begins at 0.
        relay.RunUntil(() => first.Main.Players.ContainsKey(-101) && first.Main.Players.Count == PLAYERS, "a bot fills the place", 20);
        Assert.Equal(0, first.Main.Players[-101].Score);
        Assert.Equal(PLAYERS, first.Main.Scoreboard.Count);
    }

    [Fact]
    public void Pickups_and_experience_pickups_keep_coming()
    {
        using var relay = new RelayHarness();
        var me = relay.StartInMenu(1)[0];
        Configure(me);
        // These two come after Configure, which would otherwise overwrite them with its long
        // intervals.
        Mode(me).BonusRespawnInterval = 1;
        Mode(me).ExperienceRespawnInterval = 1;
        me.With(() => me.Main.StartGame(0, BattleType.PRACTICE));
        relay.RunUntil(() => me.State == StateType.BATTLE_ACTIVE, "the match runs");
        // Ids go in a set, so a pickup that lies there for many steps counts once; the flag stays
        // true after an experience pickup is gone.
        var seen = new HashSet<short>();
        bool experience = false;
        relay.RunUntil(() =>
        {
            foreach (var o in me.Main.BonusPool!.Spawned)
            {
                if (o.GetComponent<Tornvale.Combat.BonusEntity>() is not { } b) continue;
                seen.Add(b.Id);
                experience |= b.Template?.PowerUp == Tornvale.Combat.BonusController.BonusType.SkillExperience;
            }
            return seen.Count >= 6 && experience;
        }, "ordinary and experience pickups are laid", 10);
    }

    /// <summary>
    /// Both ships are destroyed together, so a loss of exactly one energy shows that the bot's
    /// return isn't charged to the player.
    /// </summary>
    [Fact]
    public void A_dead_player_flies_again_for_one_energy_and_bots_come_back_for_free()
    {
        using var relay = new RelayHarness();
        var c = relay.StartInMenu(1);
        var me = c[0];
        Configure(me);
        me.With(() => me.Main.StartGame(0, BattleType.PRACTICE));
        relay.RunUntil(() => me.Main.Players.Values.All(p => p.Entity != null) && me.State == StateType.BATTLE_ACTIVE, "the match runs", 20);
        int energy = me.Main.Energy;
        var own = me.Main.Players[me.ActorNumber];
        short firstShip = own.Entity!.Id;
        var bot = me.Main.Players.Values.First(p => p.IsBot);
        short botShip = bot.Entity!.Id;

        me.With(() =>
        {
            me.Main.NetworkGame.SendDamage(null, own, 30000, firstShip);
            me.Main.NetworkGame.SendDamage(null, bot, 30000, botShip);
        });
        // The lone client is also the master, and the damage has taken effect by the time With
        // returns, without a step of the relay.
        Assert.Null(own.Entity);
        relay.RunUntil(() => own.Entity != null && bot.Entity != null, "both fly again after the respawn time", 10);
        Assert.Equal(energy - 1, me.Main.Energy);
        Assert.NotEqual(firstShip, own.Entity!.Id);
        Assert.Same(own, me.Main.ControlledPlayer);
    }

    [Fact]
    public void Without_energy_the_exit_panel_shows_and_a_refill_brings_the_ship_back()
    {
        using var relay = new RelayHarness();
        var me = relay.StartInMenu(1)[0];
        Configure(me);
        me.With(() => me.Main.StartGame(0, BattleType.PRACTICE));
        relay.RunUntil(() => me.State == StateType.BATTLE_ACTIVE && me.Main.ControlledPlayer?.Entity != null, "the match runs", 20);
        var own = me.Main.ControlledPlayer!;
        var exit = Mode(me).ExitPanel!;
        me.With(() =>
        {
            // Energy is emptied before the ship dies, since any left would pay for the next one
            // and the panel wouldn't show.
            me.Main.DeltaEnergy(-me.Main.Energy);
            me.Main.NetworkGame.SendDamage(null, own, 30000, own.Entity!.Id);
        });
        relay.RunUntil(() => exit.ActiveSelf, "the exit panel shows after the respawn time", 10);
        Assert.Null(own.Entity);
        // One point is enough: the waiting respawn spends it without another call from the test,
        // which is why the balance ends at 0.
        me.With(() => me.Main.DeltaEnergy(1));
        relay.RunUntil(() => own.Entity != null, "the refill buys the next ship", 10);
        Assert.False(exit.ActiveSelf);
        Assert.Equal(0, me.Main.Energy);
    }

    /// <summary>
    /// Both cases must end with one attempt to show an ad and one energy charged, even when a
    /// second respawn request is made while the ad is open.
    /// </summary>
    [Theory]
    [InlineData(false)] // loaded, but the provider fails to show it: it reports the close at once
    [InlineData(true)] // shown, and closed later
    public void An_advertisement_before_the_next_ship_charges_one_energy_and_asks_once(bool shows)
    {
        using var relay = new RelayHarness();
        var ads = new OneInterstitial(shows);
        var me = relay.AddClient(platform: new Tornvale.Platform.PlatformServices { Ads = ads, Toasts = new RecordingToasts() });
        relay.RunUntil(() => me.State == StateType.MENU, "the client reaches the menu");
        Configure(me);
        // The interstitial loop's first tick comes two minutes in; here it has already requested one.
        me.With(me.Main.Ads.RequestInterstitial);
        me.With(() => me.Main.StartGame(0, BattleType.PRACTICE));
        relay.RunUntil(() => me.State == StateType.BATTLE_ACTIVE && me.Main.ControlledPlayer?.Entity != null, "the match runs", 20);
        int energy = me.Main.Energy;
        var own = me.Main.ControlledPlayer!;
        me.With(() => me.Main.NetworkGame.SendDamage(null, own, 30000, own.Entity!.Id));
        relay.RunUntil(() => ads.Shown > 0, "the advertisement comes before the next ship", 10);
        relay.RunFrames(10);
        // While it shows, a second ask waits for it.
        if (shows) me.With(() => Mode(me).NetRequestRespawn());
        // Nothing is pending when the ad failed to show, so this call does nothing then; otherwise
        // it lets the held-back ship come.
        me.With(ads.Close);
        relay.RunUntil(() => own.Entity != null, "the next ship flies", 10);
        relay.RunFrames(20);

        Assert.Equal(1, ads.Shown);
        Assert.Equal(energy - 1, me.Main.Energy);
        // Nothing went to the background when it failed to show.
        Assert.Equal(shows, me.Main.PreventDisconnect);
    }

    /// <summary>
    /// An ad provider with a single interstitial: it counts as loaded until the first attempt to
    /// show it, and once shown it stays open until the test calls Close.
    /// </summary>
    private sealed class OneInterstitial(bool shows) : Tornvale.Platform.IAdsProvider
    {
        private Action<bool>? m_Pending;

        public int Shown { get; private set; }

        public bool IsInterstitialLoaded => Shown == 0;

        public bool IsRewardedVideoLoaded => false;

        public void RequestInterstitial(string adUnitId)
        {
        }

        public void RequestRewardedVideo(string adUnitId)
        {
        }

        /// <summary>
        /// The attempt is counted even when it fails, so the test's wait on Shown ends in both
        /// cases. On false the callback is neither kept nor called.
        /// </summary>
        public bool ShowInterstitial(Action<bool> onClosed)
        {
            Shown++;
            if (!shows) return false;
            m_Pending = onClosed;
            return true;
        }

        /// <summary>
        /// The field is emptied before the callback runs, so a second Close, or one made from
        /// inside the callback, finds nothing to call.
        /// </summary>
        public void Close()
        {
            var pending = m_Pending;
            m_Pending = null;
            pending?.Invoke(true);
        }

        public bool ShowRewardedVideo(Action<bool> onRewarded) => false;
    }
}
