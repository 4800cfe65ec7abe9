/*
 * Feeds false or unreadable messages to a running match and checks what the receiving client
 * counts, logs and leaves unchanged. Run carries out one row of s_Cases: it starts a match, notes
 * the counters, sends the payload, waits for the outcome, applies the row's own check and then
 * compares the counters. Payloads are built only once the match runs, because many need live ship
 * ids and positions. The remaining tests set up their own matches for streak banners, flight
 * reports, rank display and practice respawns.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Net;
using Tornvale.Relay;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Net;

/// <summary>
/// Hostile messages in a running deathmatch of three: from the master and from a third client, each sent as a
/// raw payload past the game's own send operations, each with what the victim's client must make of it.
/// </summary>
public class HostileMessageTests
{
    public enum From
    {
        Master,
        Third,
    }

    /// <summary>
    /// Decides in Run how many copies are sent, which counter is waited for and which counters must
    /// stand still.
    /// </summary>
    public enum Outcome
    {
        /// <summary>Read and refused: counted, logged once however often it comes, and nothing changes.</summary>
        Malformed,

        /// <summary>A well-formed message the game refuses or makes harmless; nothing is counted as malformed.</summary>
        Harmless,

        /// <summary>A report of the sender's own ship that the ship could not have flown: dropped and counted.</summary>
        Implausible,
    }

    /// <summary>
    /// A negative number, as bots have; a bot under the positive number 50 is refused in a row
    /// below. The checks expect no such player, so the number must stay unused by the match itself.
    /// </summary>
    private const int STRANGER_BOT = -150;
    /// <summary>
    /// Copies sent of a malformed message: the counter must rise by 3 while the log gains one line.
    /// </summary>
    private const int REPEATS = 3;

    /// <summary>
    /// Views the match through the victim's client, since that is the receiver under test. ShipOf
    /// needs a living ship.
    /// </summary>
    internal sealed record Match(RelayHarness Relay, GameClient Master, GameClient Victim, GameClient Third)
    {
        /// <summary>How the victim's client sees a participant.</summary>
        public PlayerController Seen(GameClient who) => Victim.Main.Players[who.ActorNumber];

        public short ShipOf(GameClient who) => Seen(who).Entity!.Id;
    }

    /// <summary>
    /// Payload runs after the match has started. Then runs before the final counter checks, so
    /// whatever it sends must not raise the malformed, abandoned or implausible counts.
    /// </summary>
    private sealed record Case(From From, Outcome Outcome, Func<Match, PropertyTable> Payload, Action<Match> Then);

    /// <summary>
    /// The nickname is an object so that a row can pass null or a number where text belongs.
    /// </summary>
    private static PropertyTable AddBot(int id, object? nickname, int score = 0) =>
        new() { [0] = NetworkController.ID_ADD_BOT, [1] = id, [2] = nickname, [3] = score };

    /// <summary>
    /// The new ship's id is fixed at 999, so a check can tell a refused spawn by the absence of
    /// that id.
    /// </summary>
    private static PropertyTable Spawn(int actor, Vector2 at) =>
        new() { [0] = NetworkController.ID_SPAWN_PLAYER, [1] = actor, [2] = at, [3] = (short)999 };

    /// <summary>
    /// The four stick bytes are zero and the position travels as two floats under keys 6 and 7. The
    /// caller's kind decides whether it is a client's report or the master steering a ship.
    /// </summary>
    private static PropertyTable Sticks(byte kind, short ship, Vector2 at) => new()
    {
        [0] = kind, [1] = ship, [2] = (byte)0, [3] = (byte)0, [4] = (byte)0, [5] = (byte)0, [6] = at.X, [7] = at.Y,
    };

    /// <summary>
    /// The stage is not the number of kills: stage 8 claims the ten-kill streak.
    /// </summary>
    private static PropertyTable Combo(byte stage) =>
        new() { [0] = NetworkController.ID_BATTLE_PARAMS, [1] = (byte)2, [2] = DeathmatchBattle.ID_COMBO_MAKED, [3] = stage };

    /// <summary>The point across the centre from the ship, far beyond what it flies in a moment but inside the arena.</summary>
    private static Vector2 Across(PlayerController p)
    {
        // A ship at (5, 0) yields (-11, 0), a jump of 16 units. Within one unit of the centre the
        // point is shifted by 12 along X instead, because the direction of a vector near zero is
        // unreliable or undefined. For ships up to 9 units out the result stays within the radius
        // of 15.
        var at = p.Entity!.BodyPosition;
        return at.LengthSquared() < 1f ? at + new Vector2(12f, 0f) : -at - Vector2.Normalize(at) * 6f;
    }

    private static void NoBot(Match m) => Assert.False(m.Victim.Main.Players.ContainsKey(STRANGER_BOT));

    private static void ShipStays(Match m, GameClient who, short ship) => Assert.Equal(ship, m.ShipOf(who));

    /// <summary>
    /// Rows from the master mostly carry a bad value in a kind it may send, so they fail on
    /// reading. Rows in which the third client sends a master-only kind are Harmless instead: the
    /// sender rule drops them without counting them as malformed.
    /// </summary>
    private static readonly Dictionary<string, Case> s_Cases = new()
    {
        // The known fault: this row made the scoreboard throw in every refresh, and the victim never flew again.
        ["master adds a bot without a nickname"] = new(From.Master, Outcome.Malformed, _ => AddBot(STRANGER_BOT, null), m =>
        {
            // After the bot is refused the master kills the victim with 30000 damage. A new life
            // has a new ship id, so a ship with another id than the one noted before shows that
            // the victim respawned.
            NoBot(m);
            var victimOnMaster = m.Master.Main.Players[m.Victim.ActorNumber];
            short ship = victimOnMaster.Entity!.Id;
            m.Master.With(() => m.Master.Main.NetworkGame.SendDamage(null, victimOnMaster, 30000, ship));
            m.Relay.RunUntil(() => m.Victim.Main.ControlledPlayer?.Entity is { } s && s.Id != ship, "the victim flies again", 10);
        }),
        ["master adds a bot with an overlong nickname"] = new(From.Master, Outcome.Malformed, _ => AddBot(STRANGER_BOT, new string('x', 40)), NoBot),
        ["master adds a bot with a blank nickname"] = new(From.Master, Outcome.Malformed, _ => AddBot(STRANGER_BOT, "   "), NoBot),
        ["master adds a bot named as a number"] = new(From.Master, Outcome.Malformed, _ => AddBot(STRANGER_BOT, 42), NoBot),
        ["master adds a bot with a negative score"] = new(From.Master, Outcome.Malformed, _ => AddBot(STRANGER_BOT, "Vexa", -3), NoBot),
        ["master adds a bot under a human's number"] = new(From.Master, Outcome.Malformed, _ => AddBot(50, "Imposter"),
            m => Assert.False(m.Victim.Main.Players.ContainsKey(50))),
        ["master adds a bot named in markup"] = new(From.Master, Outcome.Harmless, _ => AddBot(STRANGER_BOT, "<b>Evil</b>"), m =>
        {
            // The whole board, as while Tab is held: the compact one lists the top rows only.
            m.Victim.Scene.FindObjectOfType<Tornvale.Hud.ScoreboardKey>(includeInactive: true)!.Hold = true;
            // The board is not rebuilt at once, so the test waits until the name appears on it.
            m.Relay.RunUntil(() => Mode(m.Victim).BattleActiveScore!.Nicknames!.Value.Contains("Evil", StringComparison.Ordinal),
                "the bot is listed", 3);
            // Opening angle brackets are shown as U+2039 while closing ones stay as they are, so
            // the name reads the same but forms no tag.
            string names = Mode(m.Victim).BattleActiveScore!.Nicknames!.Value;
            Assert.Contains("\u2039b>Evil\u2039/b>", names, StringComparison.Ordinal);
            Assert.DoesNotContain("<b>", names, StringComparison.Ordinal);
        }),
        ["master removes a human as a bot"] = new(From.Master, Outcome.Malformed,
            m => new() { [0] = NetworkController.ID_DEL_BOT, [1] = m.Third.ActorNumber },
            m => Assert.NotNull(m.Seen(m.Third).Entity)),
        ["master removes itself as a bot"] = new(From.Master, Outcome.Malformed,
            m => new() { [0] = NetworkController.ID_DEL_BOT, [1] = m.Master.ActorNumber },
            m => Assert.True(m.Victim.Main.Players.ContainsKey(m.Master.ActorNumber))),
        ["master spawns a ship at no number"] = SpawnAt(new Vector2(float.NaN, 0f)),
        ["master spawns a ship at infinity"] = SpawnAt(new Vector2(0f, float.PositiveInfinity)),
        ["master spawns a ship a million units out"] = SpawnAt(new Vector2(1e6f, 0f)),
        ["master spawns a ship just beyond twice the arena"] = SpawnAt(new Vector2(0f, 2f * 15f + 0.5f)),
        ["master spawns a ship for actor 0"] = new(From.Master, Outcome.Malformed, _ => Spawn(0, Vector2.Zero), _ => { }),
        ["master lays a pickup far outside"] = new(From.Master, Outcome.Malformed,
            _ => new() { [0] = NetworkController.ID_SPAWN_BONUS, [1] = 0, [2] = new Vector2(-1e6f, 0f), [3] = (short)900 },
            m => Assert.DoesNotContain(m.Victim.Main.BonusPool!.Spawned, o => o.GetComponent<Tornvale.Combat.BonusEntity>()?.Id == 900)),
        ["master sets a score below zero"] = new(From.Master, Outcome.Malformed,
            m => new() { [0] = NetworkController.ID_SCORE, [1] = m.Third.ActorNumber, [2] = -5 },
            m => Assert.Equal(0, m.Seen(m.Third).Score)),
        ["master kills actor 0"] = new(From.Master, Outcome.Malformed,
            _ => new() { [0] = NetworkController.ID_PLAYER_KILLED, [1] = -1, [2] = 0 }, _ => { }),
        ["master steers a ship far outside"] = new(From.Master, Outcome.Malformed,
            m => Sticks(NetworkController.ID_BOT_CONTROLS, m.ShipOf(m.Third), new Vector2(1e6f, 0f)),
            m => Assert.InRange(m.Seen(m.Third).Entity!.BodyPosition.Length(), 0f, 15f)),
        ["master heals a ship by damage"] = new(From.Master, Outcome.Malformed,
            m => new() { [0] = NetworkController.ID_DAMAGE, [1] = m.ShipOf(m.Victim), [2] = (short)-500, [3] = -1 },
            m => Assert.Equal(100, m.Seen(m.Victim).Entity!.Health)),
        ["master sends a mode that does not exist"] = new(From.Master, Outcome.Malformed,
            _ => new() { [0] = NetworkController.ID_BATTLE_PARAMS, [1] = (byte)9, [2] = (byte)1 }, _ => { }),

        ["third client teleports its own ship"] = new(From.Third, Outcome.Implausible,
            m => Sticks(NetworkController.ID_CONTROLS, m.ShipOf(m.Third), Across(m.Seen(m.Third))),
            m => Assert.InRange(Vector2.Distance(m.Seen(m.Third).Entity!.BodyPosition, m.Third.Main.ControlledPlayer!.Entity!.BodyPosition), 0f, 1f)),
        ["third client reports its ship a million units out"] = new(From.Third, Outcome.Malformed,
            m => Sticks(NetworkController.ID_CONTROLS, m.ShipOf(m.Third), new Vector2(1e6f, 0f)),
            m => Assert.InRange(m.Seen(m.Third).Entity!.BodyPosition.Length(), 0f, 15f)),
        ["third client claims a ten-kill streak without a kill"] = new(From.Third, Outcome.Harmless, _ => Combo(8),
            m => Assert.Equal(0, m.Victim.Main.BattleAdvisorLabel!.QueueLength)),
        ["third client claims a streak stage past the table"] = new(From.Third, Outcome.Malformed, _ => Combo(200),
            m => Assert.Equal(0, m.Victim.Main.BattleAdvisorLabel!.QueueLength)),
        ["third client adds a bot"] = new(From.Third, Outcome.Harmless, _ => AddBot(STRANGER_BOT, "Vexa"), NoBot),
        ["third client removes the victim"] = new(From.Third, Outcome.Harmless,
            m => new() { [0] = NetworkController.ID_DEL_BOT, [1] = m.Victim.ActorNumber },
            m => Assert.True(m.Victim.Main.Players.ContainsKey(m.Victim.ActorNumber))),
        ["third client spawns its own ship elsewhere"] = new(From.Third, Outcome.Harmless,
            m => Spawn(m.Third.ActorNumber, Vector2.Zero), m => Assert.NotEqual(999, m.ShipOf(m.Third))),
    };

    /// <summary>
    /// The spawned actor is a real player, so the point alone can cause the refusal. The nearest
    /// one is 2 * 15 + 0.5 = 30.5 units out, just past twice the arena's radius.
    /// </summary>
    private static Case SpawnAt(Vector2 at) => new(From.Master, Outcome.Malformed, m => Spawn(m.Third.ActorNumber, at),
        m => Assert.NotEqual(999, m.ShipOf(m.Third)));

    private static DeathmatchBattle Mode(GameClient c) => MatchFixture.Deathmatch(c);

    public static TheoryData<string> Cases => [.. s_Cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_message_has_its_expected_outcome(string name) => Run(s_Cases[name], new RelayHarness());

    /// <summary>
    /// Repeats one malformed and one implausible row over UDP. The names must match keys of s_Cases
    /// exactly, or the lookup throws.
    /// </summary>
    [Theory]
    [InlineData("master adds a bot without a nickname")]
    [InlineData("third client teleports its own ship")]
    public void Over_real_sockets_too(string name) => Run(s_Cases[name], RelayHarness.Udp());

    [Fact]
    public void A_claimed_streak_is_cut_to_the_kills_the_master_announced()
    {
        using var relay = new RelayHarness();
        // The long respawn time keeps new lives out of the short run.
        var c = relay.StartMatch(3, configure: m => m.RespawnTime = 100, shipsIn: true);
        var (master, victim, third) = (c[0], c[1], c[2]);
        // Announces a kill without dealing damage, so the same target can be named twice. The
        // three calls below bring the streak to 3.
        void Kill(GameClient target) => master.With(() =>
            master.Main.NetworkGame.SendKilledBy(master.Main.Players[third.ActorNumber], master.Main.Players[target.ActorNumber]));
        Kill(victim);
        Kill(master);
        Kill(victim);
        relay.RunFrames(5);
        Assert.Equal(3, victim.Main.Players[third.ActorNumber].StreakKills);

        NetworkFixture.Raw(third, Combo(8));
        var shown = new List<string>();
        relay.RunUntil(() =>
        {
            // The condition also records the label's text each time it is evaluated, so banners
            // that have gone by the end are still in the list. Asking for more than 20 samples
            // stops the wait from ending on a queue that is empty because nothing has been shown
            // yet.
            shown.Add(victim.Main.BattleAdvisorLabel!.TextLabel!.Value);
            return victim.Main.BattleAdvisorLabel.QueueLength == 0 && shown.Count > 20;
        }, "the banners have been shown", 10);

        // Three kills make a triple: the third client's own relay and the forged ten alike show as one.
        string triple = Words(victim, "kills/streak/3"), ten = Words(victim, "kills/streak/10");
        Assert.Contains(shown, s => s.Contains(triple, StringComparison.Ordinal));
        Assert.DoesNotContain(shown, s => s.Contains(ten, StringComparison.Ordinal));
    }

    [Fact]
    public void Reports_of_a_ship_flying_flat_out_are_all_believed()
    {
        using var relay = new RelayHarness();
        var c = relay.StartMatch(3, shipsIn: true);
        var (victim, third) = (c[1], c[2]);
        // The axes hold their value, so setting them once keeps the ship flying through the 150
        // frames.
        third.Scene.Input.SetAxis("MoveX", 45f);
        third.Scene.Input.SetAxis("MoveY", 20f);
        relay.RunFrames(150);
        var own = third.Main.ControlledPlayer!.Entity!;
        var seen = victim.Main.Players[third.ActorNumber];
        // A ship that stood still would pass the next check without testing it.
        Assert.True(own.BodyPosition.Length() > 2f, "the ship flew");
        Assert.Equal(0, seen.ImplausibleReports);
        Assert.InRange(Vector2.Distance(seen.Entity!.BodyPosition, own.BodyPosition), 0f, 1f);
    }

    /// <summary>
    /// The point starts at (-3, 2), so 9 units along X ends at (6, 2), still inside the arena, and
    /// speed alone decides. One unit at once is within the tolerance, 9 at once is not, and 9 in 3
    /// s needs just 3 units per second.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.0, true)]
    [InlineData(9f, 0.0, false)]
    // Time since the spawn counts: 9 units in 3 s is within top speed.
    [InlineData(9f, 3.0, true)]
    public void A_new_life_s_first_report_is_judged_from_the_spawn_point(float away, double after, bool believed)
    {
        using var relay = new RelayHarness();
        var c = relay.StartMatch(3, shipsIn: true);
        var (victim, third) = (c[1], c[2]);
        var seen = victim.Main.Players[third.ActorNumber];
        var at = new Vector2(-3f, 2f);
        const short LIFE = 900;
        // The handler is called directly on the victim's client, so the life with id 900 exists
        // there alone and its spawn point is the one reference for the next report.
        victim.With(() => ParticipantHandlers.Spawn(victim.Main, seen, new Tornvale.Net.Messages.SpawnPlayerMessage(third.ActorNumber, at, LIFE)));
        // Moves the victim's clock alone and runs no frames, so no real report from the third
        // client comes in between.
        victim.Time.Advance(after);
        int implausible = seen.ImplausibleReports;
        var report = new Tornvale.Net.Messages.ShipSticks(LIFE, 0, 0, 0, 0, at + new Vector2(away, 0f));
        // Accept returns whether the report is believed, and a refusal raises the player's counter
        // by exactly one.
        Assert.Equal(believed, victim.With(() => ShipReports.Accept(victim.Main, seen, report)));
        Assert.Equal(believed ? 0 : 1, seen.ImplausibleReports - implausible);
    }

    [Fact]
    public void A_rank_past_the_table_shows_as_the_highest()
    {
        using var relay = new RelayHarness();
        var c = relay.StartMatch(3, shipsIn: true);
        var (victim, third) = (c[1], c[2]);
        third.Main.NetworkGame.SetLocalActorProperties(new PropertyTable { [PlayerController.RANK_PROPERTY] = 9999 });
        var seen = victim.Main.Players[third.ActorNumber];
        // The property itself keeps the raw 9999. The limit to RANK_COUNT is applied when the rank
        // is read for display, so the test must first wait for the raw claim to arrive.
        relay.RunUntil(() => seen.CustomProperties[PlayerController.RANK_PROPERTY] is 9999, "the claim arrives");
        Assert.Equal(PlayerController.RANK_COUNT, victim.With(() => seen.Entity!.RankNumber(seen)));
    }

    [Fact]
    public void A_practice_respawn_request_is_honoured_only_its_respawn_time_after_the_death()
    {
        using var relay = new RelayHarness();
        var c = relay.StartInMenu(2);
        // Set on both clients before either starts, so that they run the mode with the same
        // values.
        foreach (var x in c)
        {
            var mode = x.Main.BattleTypes.OfType<PracticeBattle>().Single();
            mode.PlayersMax = 4;
            mode.AwaitingPlayersTime = 1;
            mode.BonusRespawnInterval = 100000;
            mode.ExperienceRespawnInterval = 100000;
        }
        var (master, third) = (c[0], c[1]);
        master.With(() => master.Main.StartGame(0, Tornvale.Core.MainController.BattleType.PRACTICE));
        relay.RunUntil(() => master.State == Tornvale.Core.MainController.StateType.BATTLE_ACTIVE, "the practice runs");
        third.With(() => third.Main.StartGame(0, Tornvale.Core.MainController.BattleType.PRACTICE));
        var thirdOnMaster = () => master.Main.Players.GetValueOrDefault(third.ActorNumber);
        relay.RunUntil(() => thirdOnMaster()?.Entity != null, "the third client flies", 20);

        // A request has no fields beyond the mode and the request's id; the sender tells the
        // master whose respawn is meant.
        var request = new PropertyTable
        {
            [0] = NetworkController.ID_BATTLE_PARAMS, [1] = (byte)1, [2] = PracticeBattle.ID_REQUEST_RESPAWN,
        };
        NetworkFixture.Raw(third, request); // asked while still flying, to be ready the moment it dies
        relay.RunFrames(5);
        // Noted before the kill, so that a ship with a different id can only be the next life.
        short ship = thirdOnMaster()!.Entity!.Id;
        master.With(() => master.Main.NetworkGame.SendDamage(null, thirdOnMaster()!, 30000, ship));
        // Taken before any frame runs after the damage, so the wait is measured from the death
        // itself.
        double died = relay.GameSeconds;
        relay.RunFrames(2);
        NetworkFixture.Raw(third, request); // and asked again at once
        relay.RunUntil(() => thirdOnMaster()!.Entity is { } s && s.Id != ship, "the third client flies again", 10);

        int wait = master.Main.BattleTypes.OfType<PracticeBattle>().Single().RespawnTime;
        // Neither the request made in flight nor the one made right after the death may shorten
        // the wait. One frame is allowed for, because game time advances in whole frames.
        Assert.True(relay.GameSeconds - died >= wait - RelayHarness.FRAME_SECONDS, $"respawned {relay.GameSeconds - died:0.00} s after the death");
    }

    /// <summary>
    /// Drops the placeholder for the player's name, leaving the fixed words that can be searched
    /// for in a filled-in banner.
    /// </summary>
    private static string Words(GameClient c, string term) => c.Main.Text.Get(term).Replace("{0}", "", StringComparison.Ordinal).Trim();

    private static void Run(Case c, RelayHarness relay)
    {
        using (relay)
        {
            var clients = relay.StartMatch(3, shipsIn: true);
            var m = new Match(relay, clients[0], clients[1], clients[2]);
            // The teleport is judged against the third's own reports: wait until they have come in.
            relay.RunUntil(() => clients.Take(2).All(x =>
                x.Main.Players[m.Third.ActorNumber] is { Entity: { } ship, LastShipReport: { } seen } && seen.EntityId == ship.Id),
                "the third's reports reach the others");
            var net = m.Victim.Main.NetworkGame;
            var sender = c.From == From.Master ? m.Master : m.Third;
            // Noted after the start-up wait, so that the differences below belong to the payload
            // and the row's own check.
            int malformed = net.MalformedEvents, abandoned = net.AbandonedEvents, implausible = net.ImplausibleReports;
            int logged = Warnings(m.Victim);

            int repeats = c.Outcome == Outcome.Malformed ? REPEATS : 1;
            var payload = c.Payload(m);
            // The payload is built once, and each send gets its own clone, so the copies are equal
            // but not shared.
            for (int i = 0; i < repeats; i++) NetworkFixture.Raw(sender, payload.Clone());
            // Harmless has no branch because no counter rises that could be waited for; the frames
            // below give such a message its time to act.
            switch (c.Outcome)
            {
                case Outcome.Malformed:
                    relay.RunUntil(() => net.MalformedEvents == malformed + REPEATS, "the copies are refused");
                    break;
                case Outcome.Implausible:
                    relay.RunUntil(() => net.ImplausibleReports == implausible + 1, "the report is dropped");
                    break;
            }
            // Also gives late effects, or a copy counted twice, the chance to appear before the
            // exact comparisons.
            relay.RunFrames(60);

            c.Then(m);
            Assert.Equal(abandoned, net.AbandonedEvents);
            // Exact differences: a malformed row must add 3 here and nothing to the implausible
            // count, an implausible row the reverse with 1, and a harmless row nothing to either.
            Assert.Equal(c.Outcome == Outcome.Malformed ? REPEATS : 0, net.MalformedEvents - malformed);
            Assert.Equal(c.Outcome == Outcome.Implausible ? 1 : 0, net.ImplausibleReports - implausible);
            // One line for the sender's bad kind, however often it came.
            Assert.Equal(c.Outcome == Outcome.Harmless ? 0 : 1, Warnings(m.Victim) - logged);
            // Covers the victim's whole log, start-up included, not just the time since the
            // payload was sent.
            Assert.DoesNotContain(m.Victim.Logs, l => l.Severity is Engine.LogSeverity.Error or Engine.LogSeverity.Exception);
        }
    }

    private static int Warnings(GameClient c)
    {
        // The lock is held for the whole count, because adding to a list while it is being
        // enumerated would make the enumeration throw.
        lock (c.Logs) return c.Logs.Count(l => l.Message.StartsWith("Dropped a", StringComparison.Ordinal));
    }
}
