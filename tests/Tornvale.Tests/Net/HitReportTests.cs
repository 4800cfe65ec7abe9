/*
 * Runs three-client matches, and one practice match of two, to pin which damage reports the master
 * counts and which it refuses. The rows of s_Cases arm the shooter, set a distance and build the
 * reports; one theory places the ships, sends the reports in a burst and compares counters, logs
 * and health. Two more tests take the other sides: a fight flown by the bot brain over a lossy
 * network, and a client that claims experience and skills it has not earned. Clients keep their
 * own copy of a ship, so placing and arming must be done on every copy.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Net;
using Tornvale.Relay;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Net;

/// <summary>
/// The master judges the hits a client reports of its own weapons: forged ones of every weapon kind are refused
/// and answered with the victim's true health, honest ones in a real fight all count.
/// </summary>
public class HitReportTests
{
    private sealed record Match(RelayHarness Relay, GameClient Master, GameClient Victim, GameClient Shooter)
    {
        public IEnumerable<GameClient> All => [Master, Victim, Shooter];

        /// <summary>
        /// The first argument says whose copy is read, the second whose ship it is. The ship must
        /// be alive, since Entity is taken without a null check.
        /// </summary>
        public PlayerEntity Ship(GameClient at, GameClient of) => at.Main.Players[of.ActorNumber].Entity!;

        public ArenaContent Content => Master.Scene.GetService<ArenaContent>()!;
    }

    /// <summary>What the shooter holds and where the two ships are when the forged hits go out.</summary>
    private sealed record Case(Action<Match> Arm, float Distance, Func<Match, PropertyTable[]> Hits, int Refused);

    /// <summary>
    /// The entity id comes from the master's copy, as the master is the one to judge. Without a
    /// source the report names the shooter, as an honest one does; -1 names the ring.
    /// </summary>
    private static PropertyTable Hit(Match m, int amount, int? source = null, GameClient? on = null) => new()
    {
        [0] = NetworkController.ID_DAMAGE,
        [1] = m.Ship(m.Master, on ?? m.Victim).Id,
        [2] = (short)amount,
        [3] = source ?? m.Shooter.ActorNumber,
    };

    /// <summary>
    /// Calls the factory anew for each element, so the reports are separate tables rather than one
    /// table sent n times.
    /// </summary>
    private static PropertyTable[] Times(int n, Func<PropertyTable> hit) => [.. Enumerable.Range(0, n).Select(_ => hit())];

    /// <summary>The weapon as a pickup gives it: on every client's copy of the shooter's ship.</summary>
    private static Action<Match> Holding(Func<ArenaContent, WeaponTemplate> weapon) => m =>
    {
        // The master's copy must hold the weapon too, or it would judge the reports by the weapon
        // held before.
        foreach (var x in m.All) x.With(() => m.Ship(x, m.Shooter).SetWeapon(weapon(m.Content)));
    };

    /// <summary>
    /// Arms nothing: the shooter keeps the weapon it spawned with, which the gun cases rely on.
    /// </summary>
    private static void Gun(Match m)
    {
    }

    /// <summary>A blade granted on every client, cutting once <paramref name="working"/>.</summary>
    private static Action<Match> Blade(bool working) => m =>
    {
        foreach (var x in m.All)
        {
            x.With(() => m.Ship(x, m.Shooter).Bonuses.AddBonus(BonusController.BonusType.Blade));
            // A health skill lets the victim live through one cut.
            x.With(() => m.Ship(x, m.Victim).Bonuses.AddBonus(BonusController.BonusType.SkillHealth));
        }
        // These frames let the blade finish charging. Without them the report goes out while it
        // still charges, which is the refused case.
        if (working) m.Relay.RunFrames(30);
    };

    private static void ShooterDies(Match m)
    {
        var shooter = m.Master.Main.Players[m.Shooter.ActorNumber];
        // Damage without a source player kills the shooter; the 60 frames after it put the death
        // well before the report. The respawn time of 100 set by the test keeps the ship from
        // coming back meanwhile.
        m.Master.With(() => m.Master.Main.NetworkGame.SendDamage(null, shooter, ArenaRing.RING_DAMAGE, shooter.Entity!.Id));
        m.Relay.RunFrames(60);
    }

    // Reaches with their slack, for a shooter and victim at top speed: gun 16.5, laser 15.5, shotgun 12.1, blade 3.9.
    private static readonly Dictionary<string, Case> s_Cases = new()
    {
        ["a gun hit at close range counts"] = new(Gun, 3f, m => [Hit(m, 4)], 0),
        ["a gun hit for more than a gun deals"] = new(Gun, 3f, m => [Hit(m, 30)], 1),
        ["a gun hit from across the arena"] = new(Gun, 19f, m => [Hit(m, 4)], 1),
        // 8 fit the bullets in flight and the slack.
        ["a dozen gun hits at once"] = new(Gun, 3f, m => Times(12, () => Hit(m, 4)), 4),
        // Pellets of the shotgun (15 fit its volleys in flight and the slack) and of the gun beside it (8).
        ["a shotgun's volleys past what it fires"] = new(Holding(c => c.Shotgun), 3f, m => Times(30, () => Hit(m, 4)), 7),
        ["a shotgun hit for more than a pellet deals"] = new(Holding(c => c.Shotgun), 3f, m => [Hit(m, 24)], 1),
        ["a laser strike at close range counts"] = new(Holding(c => c.Laser), 3f, m => [Hit(m, 30)], 0),
        ["a laser beam pierces both ships on its line"] = new(Holding(c => c.Laser), 3f, m => [Hit(m, 30), Hit(m, 30, on: m.Master)], 0),
        ["a laser striking one ship twice at once"] = new(Holding(c => c.Laser), 3f, m => [Hit(m, 30), Hit(m, 30)], 1),
        ["a laser strike beyond the beam"] = new(Holding(c => c.Laser), 19f, m => [Hit(m, 30)], 1),
        ["a laser strike without a laser"] = new(Gun, 3f, m => [Hit(m, 30)], 1),
        ["a rocket hit without a rocket"] = new(Gun, 3f, m => [Hit(m, 18)], 1),
        // Shared by two ships so that neither dies of them: 9 fit the rockets in flight and the slack.
        ["a dozen rocket hits at once"] = new(Holding(c => c.Rocket), 3f,
            m => [.. Enumerable.Range(0, 12).Select(i => Hit(m, 18, on: i % 2 == 0 ? m.Victim : m.Master))], 3),
        ["a blade cut at close range counts"] = new(Blade(working: true), 2f, m => [Hit(m, 100)], 0),
        ["a blade cut without a blade"] = new(Gun, 2f, m => [Hit(m, 100)], 1),
        ["a blade cut while the blade still charges"] = new(Blade(working: false), 2f, m => [Hit(m, 100)], 1),
        ["a blade cut from afar"] = new(Blade(working: true), 8f, m => [Hit(m, 100)], 1),
        ["a hit from a shooter long dead"] = new(ShooterDies, 3f, m => [Hit(m, 4)], 1),
        ["the ring's damage from a client"] = new(Gun, 3f, m => [Hit(m, ArenaRing.RING_DAMAGE, source: -1)], 1),
        ["an explosion from a client"] = new(Gun, 2f, m => [Hit(m, 50)], 1),
        ["another's hit from a client"] = new(Gun, 3f, m => [Hit(m, 4, source: m.Master.ActorNumber)], 1),
    };

    /// <summary>
    /// Hands xUnit the names alone, and the test looks up the delegates by name. A new row in
    /// s_Cases becomes a test without further change.
    /// </summary>
    public static TheoryData<string> Cases => [.. s_Cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_forged_hit_is_refused_and_answered_with_the_true_health(string name)
    {
        var c = s_Cases[name];
        using var relay = new RelayHarness();
        // The long respawn and bonus times keep ships from returning with fresh health and pickups
        // from changing a weapon during the run.
        var clients = relay.StartMatch(3, configure: mode => (mode.RespawnTime, mode.BonusRespawnInterval) = (100, 100000), shipsIn: true);
        var m = new Match(relay, clients[0], clients[1], clients[2]);
        // Victim and shooter stand evenly about the centre with the master 0.6 behind the victim.
        // A distance of 3 gives x = 1.5, -1.5 and 2.1, all on one line, which the piercing laser
        // case needs.
        Place(m, m.Victim, new Vector2(c.Distance / 2f, 0f));
        Place(m, m.Shooter, new Vector2(-c.Distance / 2f, 0f));
        Place(m, m.Master, new Vector2(c.Distance / 2f + 0.6f, 0f));
        relay.RunFrames(10);
        c.Arm(m);

        var onMaster = m.Master.Main.NetworkGame;
        int refusedBefore = onMaster.RefusedHits;
        var answers = NetworkFixture.Accepted(m.Victim);
        var hits = c.Hits(m);
        int taken = 0;
        // No frame runs between the sends, so the reports come as one burst and the limits on hits
        // at once apply.
        foreach (var hit in hits) NetworkFixture.Raw(m.Shooter, hit);
        relay.RunFrames(30);

        int refused = onMaster.RefusedHits - refusedBefore;
        Assert.Equal(c.Refused, refused);
        // The shooter's own counter starts at zero in a new match, so it must equal the difference
        // of the overall one.
        Assert.Equal(refused, m.Master.Main.Players[m.Shooter.ActorNumber].RefusedHits);
        foreach (var hit in hits)
        {
            // Counts the reports aimed at the victim, accepted or not. The shotgun row sends 30
            // and has 7 refused, so 23 pellets of 4 take 92 health and the victim lives to be read
            // below.
            if (hit[1] is short id && id == m.Ship(m.Master, m.Victim).Id) taken++;
        }
        // The master's word wins everywhere: a client that took a refused hit has its health back.
        var victimOnMaster = m.Ship(m.Master, m.Victim);
        foreach (var x in m.All) Assert.Equal(victimOnMaster.Health, m.Ship(x, m.Victim).Health);
        if (refused > 0)
        {
            Assert.Contains(answers, a => a.Kind == NetworkController.ID_SHIP_HEALTH && a.Sender == m.Master.ActorNumber);
            // One log line per shooter, even where several reports were refused.
            Assert.Equal(1, m.Master.Logs.Count(l => l.Message.StartsWith("Dropped a hit reported by actor " + m.Shooter.ActorNumber, StringComparison.Ordinal)));
        }
        // If as many were refused as were aimed at the victim, none counted and its health must be
        // full. In the rocket row 6 of 12 are aimed at it and 3 are refused, so some must have
        // counted.
        if (c.Refused == taken) Assert.Equal(victimOnMaster.MaxHealth, victimOnMaster.Health);
        else Assert.True(victimOnMaster.Health < victimOnMaster.MaxHealth, "the honest hits count");
        Assert.Equal(0, onMaster.AbandonedEvents + m.Victim.Main.NetworkGame.AbandonedEvents);
    }

    /// <summary>
    /// Puts a ship at a point on every client at once, still, as if it had flown there: the others take its
    /// next report from there.
    /// </summary>
    private static void Place(Match m, GameClient who, Vector2 at)
    {
        foreach (var x in m.All)
        {
            var player = x.Main.Players[who.ActorNumber];
            var ship = player.Entity!;
            ship.BodyPosition = at;
            // Both directions are cleared; a leftover one would carry the ship away from its place
            // in the frames that follow.
            ship.MoveDirection = Vector2.Zero;
            ship.MoveInputDirection = Vector2.Zero;
            ship.TakeReport(new ShipMotion(at, Vector2.Zero, 0f), 0f);
            // Later reports are measured from this one in distance and time, so it carries the new
            // point and the clock of the client that holds it. With the old record the jump itself
            // could look like impossible flight.
            player.LastShipReport = new ShipReports.Report(ship.Id, at, x.Scene.Clock.RealTimeSinceStartupPrecise, ship.TopSpeed);
        }
    }

    [Fact]
    public void In_a_real_fight_over_a_laggy_network_no_honest_hit_is_refused()
    {
        // Delay, jitter and loss make reports reach the master after the ships have moved on,
        // which is where honest hits are hardest to tell from false ones.
        using var relay = new RelayHarness(new InMemoryNetworkOptions { Seed = 11, FixedDelayMs = 100, JitterMs = 30, LossRate = 0.05 });
        var c = relay.StartMatch(3, m => (m.BattleDuration, m.BonusRespawnInterval, m.RespawnTime) = (40, 2, 3));
        int clientHits = 0;
        c[0].Main.NetworkGame.OnGameMessageAccepted += (kind, sender, _) =>
        {
            // Counts reports that passed the sender rule, which comes before the hit itself is
            // judged. That is why RefusedHits has its own check below.
            if (kind == NetworkController.ID_DAMAGE && !sender.IsMasterClient) clientHits++;
        };
        int kills = 0;
        c[0].Main.BattleHost.PlayerKilled += (_, attacker) =>
        {
            if (attacker is { IsBot: false } && !attacker.IsMasterClient) kills++;
        };

        // The condition also does the flying: each time it is evaluated it steers the three
        // clients, then asks whether the battle is over.
        relay.RunUntil(() =>
        {
            foreach (var x in c) x.With(() => Fly(x));
            return c.TrueForAll(x => x.State == StateType.BATTLE_RESULTS);
        }, "the clock ends the match", 60);

        // Without a fair number of hits and a kill, a run with no refusals would prove nothing.
        Assert.True(clientHits > 50, $"only {clientHits} hits by the clients");
        Assert.True(kills > 0, "the clients killed nobody");
        // The message lists the dropped reports, so a failure shows which hits were refused.
        Assert.True(c[0].Main.NetworkGame.RefusedHits == 0, string.Join("\n", c[0].Logs.Select(l => l.Message).Where(l => l.StartsWith("Dropped a", StringComparison.Ordinal))));
        Assert.DoesNotContain(c[0].Logs, l => l.Message.StartsWith("Dropped a", StringComparison.Ordinal));
    }

    [Fact]
    public void Claimed_experience_and_skills_are_cut_to_what_the_master_counted_and_so_is_the_damage()
    {
        using var relay = new RelayHarness();
        var c = relay.StartInMenu(2);
        // Both clients need the same mode settings before either starts. The long intervals keep
        // pickups and experience from adding to what the master counts.
        foreach (var x in c)
        {
            var mode = x.Main.BattleTypes.OfType<Tornvale.Battle.PracticeBattle>().Single();
            (mode.PlayersMax, mode.AwaitingPlayersTime, mode.BonusRespawnInterval, mode.ExperienceRespawnInterval) = (4, 1, 100000, 100000);
        }
        var (master, third) = (c[0], c[1]);
        master.With(() => master.Main.StartGame(0, BattleType.PRACTICE));
        // The master's battle must be running before the other client joins it.
        relay.RunUntil(() => master.State == StateType.BATTLE_ACTIVE, "the practice runs");
        third.With(() => third.Main.StartGame(0, BattleType.PRACTICE));
        // A function, not a value: the player entry and its ship appear only after joining.
        var thirdOnMaster = () => master.Main.Players.GetValueOrDefault(third.ActorNumber);
        relay.RunUntil(() => thirdOnMaster()?.Entity != null && third.Main.ControlledPlayer?.Entity != null, "the third client flies", 20);
        var practice = master.Main.BattleTypes.OfType<Tornvale.Battle.PracticeBattle>().Single();
        relay.RunUntil(() => practice.GetSkills(third.ActorNumber) != null, "the master keeps a record of the third");

        // Key 1 names the mode, key 2 the message within that mode, and the fields given by the
        // caller start at key 3.
        PropertyTable Params(byte id, params (int Key, object Value)[] fields)
        {
            var table = new PropertyTable { [0] = NetworkController.ID_BATTLE_PARAMS, [1] = (byte)BattleType.PRACTICE, [2] = id };
            foreach (var (key, value) in fields) table[key] = value;
            return table;
        }
        NetworkFixture.Raw(third, Params(Tornvale.Battle.PracticeBattle.ID_EXPERIENCE, (3, 99999)));
        NetworkFixture.Raw(third, Params(Tornvale.Battle.PracticeBattle.ID_SKILLS, (3, (byte)0), (4, (byte)0), (5, (byte)20), (6, (byte)0)));
        relay.RunFrames(20);

        var record = practice.GetSkills(third.ActorNumber)!;
        // The record must hold the master's own count, not the claimed 99999, and the claimed
        // skills must leave Damage at 0 and the ship's factor at 1.
        Assert.Equal(practice.CountedExperience(third.ActorNumber), record.Experience);
        Assert.Equal(0, record.Damage);
        var ship = thirdOnMaster()!.Entity!;
        Assert.Equal(1f, ship.BonusDamage);

        // A bullet of that claimed skill would deal 14; the master knows the gun deals 4.
        var bot = master.Main.Players.Values.First(p => p.IsBot && p.Entity != null);
        int refused = master.Main.NetworkGame.RefusedHits;
        foreach (short amount in new short[] { 4, 14 })
        {
            // The bot moves between shots, so it is put back 2 units from the ship each time, well
            // within a gun's reach. The 4 counts and the 14 is refused: one more refusal, and 4
            // health gone.
            bot.Entity!.BodyPosition = ship.BodyPosition + new Vector2(2f, 0f);
            NetworkFixture.Raw(third, new PropertyTable
            {
                [0] = NetworkController.ID_DAMAGE, [1] = bot.Entity.Id, [2] = amount, [3] = third.ActorNumber,
            });
            relay.RunFrames(3);
        }
        Assert.Equal(refused + 1, master.Main.NetworkGame.RefusedHits);
        Assert.Equal(bot.Entity!.MaxHealth - 4, bot.Entity.Health);
    }

    /// <summary>The bot brain flies the own ship through the sticks, as the autopilot does.</summary>
    private static void Fly(GameClient x)
    {
        var own = x.Main.ControlledPlayer?.Entity;
        var input = x.Scene.Input;
        if (own == null || x.State != StateType.BATTLE_ACTIVE)
        {
            // Axes keep their last value, so they are zeroed when there is no ship to fly or no
            // battle.
            foreach (var axis in new[] { "MoveX", "MoveY", "AimX", "AimY" }) input.SetAxis(axis, 0f);
            return;
        }
        BotController.UpdateAi(own);
        var move = own.MoveInputDirection;
        // Past 80% of the radius the brain's choice gives way to a push of 45 towards the centre;
        // with a radius of 15 that starts at 12. The position is never zero here, so Normalize is
        // well defined.
        if (own.BodyPosition.Length() > x.Main.ArenaRadius * 0.8f) move = -Vector2.Normalize(own.BodyPosition) * 45f;
        input.SetAxis("MoveX", move.X);
        input.SetAxis("MoveY", move.Y);
        input.SetAxis("AimX", own.AimDirection.X);
        input.SetAxis("AimY", own.AimDirection.Y);
    }
}
