/*
 * Times the master's handling of a short room against the relay's game clock. Configure gives each
 * client's mode small waits, StartGame opens or joins the room, and the tests note GameSeconds
 * when the bots come and when the match starts. The order is always join, fill, grace, start, and
 * a room full of humans cuts it short. One test follows a lone human to the results, one lets a
 * second human in during the grace, and one checks that a full room gets no bots.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Battle;

/// <summary>A deathmatch room that stays short of humans: bots fill it after a wait, and a late human takes a bot's place.</summary>
public class DeathmatchBotFillTests
{
    /// <summary>
    /// Game seconds a short room waits before bots fill it.
    /// </summary>
    private const int FILL = 2;
    /// <summary>
    /// Game seconds between the fill and the start, in which a human can still take a bot's place.
    /// </summary>
    private const int GRACE = 3;
    private const int DURATION = 14;
    // One frame either side: the master decides in the fixed step, the test looks after the frame.
    private const double FRAME = RelayHarness.FRAME_SECONDS * 2;

    private static DeathmatchBattle Mode(GameClient c) => MatchFixture.Deathmatch(c);

    /// <summary>
    /// Each client has its own mode object, so this is called on every one of them, and before
    /// StartGame, so that the waits already apply when the room is made.
    /// </summary>
    private static void Configure(GameClient c, int playersMax)
    {
        var mode = Mode(c);
        (mode.PlayersMax, mode.BotFillTime, mode.BotGraceTime) = (playersMax, FILL, GRACE);
        (mode.BattleDuration, mode.BonusRespawnInterval) = (DURATION, 100000);
    }

    private static int Bots(GameClient c) => c.Main.Players.Values.Count(p => p.IsBot);

    /// <summary>
    /// Sorted, so that two rosters compare by who is in them and not by the order of arrival.
    /// </summary>
    private static List<int> Roster(GameClient c) => c.Main.Players.Keys.Order().ToList();

    [Fact]
    public void ALoneHumansRoomFillsWithBotsStartsAfterTheGraceAndPlaysToTheResults()
    {
        using var relay = new RelayHarness();
        // A nickname is player text: its markup must not reach the splash as markup.
        var me = relay.AddClient(seedProfile: p => p.SetString(Tornvale.Profile.PlayerProfile.NICK_KEY, "<size=90>Ace"));
        relay.RunUntil(() => me.State == StateType.MENU, "the client reaches the menu");
        Configure(me, 3);
        me.With(() => me.Main.StartGame(0, BattleType.DEATHMATCH));
        relay.RunUntil(() => me.State == StateType.BATTLE_PREPARING && me.Main.Players.Count == 1, "the room exists");
        // The fill time is measured from here, when the room holds its first player.
        double joined = relay.GameSeconds;
        relay.RunFrames(2);
        Assert.Equal("<size=90>Ace", me.Main.NetworkGame.NickName);
        Assert.Equal(me.Main.Text.Format("mode/deathmatch/awaiting_players", 1, 3) + "\n" + me.Main.Text.Format("mode/deathmatch/awaiting_names", "\u2039size=90>Ace"),
            NetworkFixture.Splash(me));

        relay.RunUntil(() => Bots(me) > 0, "the bots come", FILL + 2);
        double filled = relay.GameSeconds;
        Assert.InRange(filled - joined, FILL - FRAME, FILL + FRAME);
        // Three places less one human make two bots, numbered down from -101; sorted, -102 comes
        // first.
        Assert.Equal([-102, -101], me.Main.Players.Keys.Where(k => k < 0).Order());
        Assert.All(me.Main.Players.Values.Where(p => p.IsBot), b => Assert.Equal(0, b.Score));
        Assert.Equal(DeathmatchBattle.State.PREPARING, Mode(me).CurrentState);
        // The room has to stay open through the grace time or no late human could get in. It
        // closes with the start, as checked below.
        Assert.True(me.Main.NetworkGame.CurrentRoom!.IsOpen);
        relay.RunFrames(2);
        var bots = me.Main.Players.Values.Where(p => p.IsBot).ToList();
        Assert.All(bots, b => Assert.Contains(b.NickName, NetworkFixture.Splash(me), StringComparison.Ordinal));
        Assert.DoesNotContain(me.Logs, l => l.Message.StartsWith("Localization:", StringComparison.Ordinal));

        relay.RunUntil(() => me.State == StateType.BATTLE_ACTIVE, "the match starts after the grace time", GRACE + 2);
        Assert.InRange(relay.GameSeconds - filled, GRACE - FRAME, GRACE + FRAME);
        double started = relay.GameSeconds;
        Assert.False(me.Main.NetworkGame.CurrentRoom!.IsOpen);
        Assert.Equal(3, me.Main.Scoreboard.Count);

        // The bots fly under the brain and fire while the human holds still.
        relay.RunUntil(() => me.Main.Players.Values.All(p => p.Entity != null), "every ship is in the arena", 10);
        var bot = bots[0];
        var from = bot.Entity!.BodyPosition;
        // The bot may be shot down while the test waits, hence the null check on each poll.
        relay.RunUntil(() => bot.Entity != null && Vector2.Distance(from, bot.Entity.BodyPosition) > 1f, "a bot flies", 5);
        relay.RunUntil(() => me.Main.BulletPool!.Spawned.Count > 0, "the bots fire", 5);

        // A shot-down bot comes back with a new ship; with bots in the room the lone human plays on.
        short firstShip = bot.Entity!.Id;
        // The damage is addressed to this very ship by its id, and it is large enough to destroy
        // it in one hit. The entity is gone as soon as the call returns, without another frame.
        me.With(() => me.Main.NetworkGame.SendDamage(null, bot, 30000, firstShip));
        Assert.Null(bot.Entity);
        relay.RunUntil(() => bot.Entity is { } s && s.Id != firstShip, "the bot respawns", Mode(me).RespawnTime + 2);
        Assert.Equal(DeathmatchBattle.State.ACTIVE, Mode(me).CurrentState);

        relay.RunUntil(() => me.State == StateType.BATTLE_RESULTS, "the clock ends the match", DURATION + 5);
        Assert.InRange(relay.GameSeconds - started, DURATION - FRAME, DURATION + FRAME);
        Assert.Equal(Roster(me), me.Main.Scoreboard.Keys.Order());
    }

    /// <summary>
    /// With three places, one human and two bots become two humans and one bot. With two places,
    /// one human and one bot become two humans and no bot.
    /// </summary>
    [Theory]
    [InlineData(3, 1)] // a bot stays, so the start keeps to the grace time
    [InlineData(2, 0)] // the last bot gives way: a room full of humans starts at once
    public void AHumanWhoJoinsWithinTheGraceTakesABotsPlaceOnEveryClient(int playersMax, int botsLeft)
    {
        using var relay = new RelayHarness();
        var c = relay.StartInMenu(2);
        foreach (var x in c) Configure(x, playersMax);
        var (first, late) = (c[0], c[1]);
        first.With(() => first.Main.StartGame(0, BattleType.DEATHMATCH));
        relay.RunUntil(() => Bots(first) > 0, "the bots come", FILL + 5);
        double filled = relay.GameSeconds;

        late.With(() => late.Main.StartGame(0, BattleType.DEATHMATCH));
        // The limit is the grace time itself, since a newcomer arriving after it would find the
        // match started.
        relay.RunUntil(() => first.Main.Players.ContainsKey(late.ActorNumber), "the newcomer is in the room", GRACE);
        Assert.Equal(DeathmatchBattle.State.PREPARING, Mode(first).CurrentState);
        relay.RunUntil(() => first.State == StateType.BATTLE_ACTIVE, "the master starts the match", GRACE + 2);
        double started = relay.GameSeconds;
        // With a bot left, the start comes 3 seconds after the fill, give or take FRAME. Without
        // one it must come in under 2 seconds, clearly before the grace could have run out.
        if (botsLeft > 0) Assert.InRange(started - filled, GRACE - FRAME, GRACE + FRAME);
        else Assert.True(started - filled < GRACE - 1, "a full room of humans waits for no grace");
        relay.RunUntil(() => late.State == StateType.BATTLE_ACTIVE, "the start reaches the newcomer", 2);

        // The start, the roster and the scoreboard can reach a client at different times, so the
        // test waits until they agree before it compares them.
        relay.RunUntilAll(x => Roster(x).SequenceEqual(Roster(first)) && x.Main.Scoreboard.Count == playersMax, "both see the same room", 5);
        Assert.All(c, x => Assert.Equal(playersMax, x.Main.Players.Count));
        Assert.All(c, x => Assert.Equal(botsLeft, Bots(x)));
        Assert.All(c, x => Assert.Equal(Roster(first), x.Main.Scoreboard.Keys.Order()));

        relay.RunUntilAll(x => x.Main.Players.Values.All(p => p.Entity != null), "every ship is in the arena everywhere", 10);
        // In the two-place case no bot is left and the loop has nothing to do.
        foreach (var bot in first.Main.Players.Values.Where(p => p.IsBot))
        {
            // The newcomer sees the master's bot under the same ship, steered by the master's controls.
            var seen = late.Main.Players[bot.ActorNumber];
            Assert.Equal(bot.NickName, seen.NickName);
            Assert.Equal(bot.Entity!.Id, seen.Entity!.Id);
            var from = seen.Entity.BodyPosition;
            relay.RunUntil(() => seen.Entity != null && Vector2.Distance(from, seen.Entity.BodyPosition) > 1f, "the bot flies on the newcomer's screen", 5);
        }
    }

    [Fact]
    public void AFullRoomOfHumansStartsAtOnceWithoutBots()
    {
        using var relay = new RelayHarness();
        var c = relay.StartMatch(3, m => (m.BotFillTime, m.BotGraceTime, m.BattleDuration) = (FILL, GRACE, DURATION));
        Assert.True(relay.GameSeconds < FILL, "the match started before any bot was due");
        // Five more game seconds cover both waits, so a bot that came anyway would be seen, and
        // they still end within the 14 second match.
        relay.RunFrames((int)((FILL + GRACE) / RelayHarness.FRAME_SECONDS));
        Assert.All(c, x => Assert.Equal(0, Bots(x)));
        Assert.All(c, x => Assert.Equal(3, x.Main.Players.Count));
    }
}
