/*
 * Checks how experience turns into levels and skill points, first through the static table
 * functions of PlayerController and then in a running practice. Practice brings two human clients
 * and two bots into one battle, where the first client to start acts as master. Kill makes that
 * master send a kill message, and nothing has reached the clients when it returns. The tests
 * therefore run the relay until a condition holds, and only then compare the skill records that
 * each client keeps for the same actor number.
 */
using Tornvale.Battle;
using Tornvale.Combat;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Battle;

/// <summary>Experience, levels and skills in practice, on every client of an in-memory room.</summary>
public class PracticeSkillsTests
{
    private static PracticeBattle Mode(GameClient c) => c.Main.BattleTypes.OfType<PracticeBattle>().Single();

    /// <summary>
    /// The rows show thresholds at 0, 50, 100 and 400, and the progress is the share of the way to
    /// the next one. For 49 that is 49 / 50 = 0.98, and for 140 it is (140 - 100) / (400 - 100) =
    /// 40 / 300. At the top level there is no next threshold, so the progress stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0f)]
    [InlineData(49, 1, 0.98f)]
    [InlineData(50, 2, 0f)] // exactly at a threshold
    [InlineData(100, 3, 0f)]
    [InlineData(140, 3, 40f / 300f)]
    [InlineData(int.MaxValue, 30, 1f)] // the top level is full
    public void Levels_follow_the_table(int xp, int level, float progress)
    {
        Assert.Equal(level, PlayerController.GetLevel(xp, true));
        Assert.Equal(progress, PlayerController.GetLevelProgression(xp), 3);
        // Goes there and back: the level reached with the largest possible experience must lead to
        // the last entry of the table.
        Assert.Equal(PlayerController.PlayerLevels[^1], PlayerController.GetLevelXP(PlayerController.GetLevel(int.MaxValue, true)));
    }

    /// <summary>
    /// Levels of 1 and below need no experience, and level 2 needs 50. An expected value of -1 is
    /// only a marker: the test then reads the last table entry, so the rows need no change when the
    /// table's end does.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 50)]
    [InlineData(31, -1)] // beyond the table: the last entry
    [InlineData(int.MaxValue, -1)]
    public void The_experience_of_a_level_never_overflows(int level, int expected)
    {
        int xp = PlayerController.GetLevelXP(level);
        Assert.Equal(expected >= 0 ? expected : PlayerController.PlayerLevels[^1], xp);
    }

    /// <summary>Two humans and two bots in one running practice, every ship flying on both clients.</summary>
    private static List<GameClient> Practice(RelayHarness relay)
    {
        var c = relay.StartInMenu(2);
        foreach (var x in c)
        {
            // Four seats for two humans leave two for bots. The two respawn intervals are far
            // longer than a test runs, so that pickups do not add experience to the exact amounts
            // asserted later.
            Mode(x).PlayersMax = 4;
            Mode(x).AwaitingPlayersTime = 1;
            Mode(x).BonusRespawnInterval = 100000;
            Mode(x).ExperienceRespawnInterval = 100000;
        }
        c[0].With(() => c[0].Main.StartGame(0, BattleType.PRACTICE));
        // The first client must be in battle before the second one starts, so that the second
        // joins a running practice and the first is its master.
        relay.RunUntil(() => c[0].State == StateType.BATTLE_ACTIVE, "the first one's practice runs", 10);
        c[1].With(() => c[1].Main.StartGame(0, BattleType.PRACTICE));
        // Being in battle is not enough: the tests dereference the ships and the skill records
        // without a null check, so both must exist for the four players on both clients.
        relay.RunUntilAll(x => x.State == StateType.BATTLE_ACTIVE && x.Main.Players.Count == 4
            && x.Main.Players.Values.All(p => p.Entity != null && Mode(x).GetSkills(p.ActorNumber) != null), "both see four ships with records", 20);
        return c;
    }

    /// <summary>
    /// Sends the kill from within the master's own context and looks up both ships' players in the
    /// master's table. Callers have to run the relay afterwards before they look at any client.
    /// </summary>
    private static void Kill(GameClient master, int attacker, int victim) => master.With(() =>
        master.Main.NetworkGame.SendKilledBy(master.Main.Players[attacker], master.Main.Players[victim]));

    [Fact]
    public void A_kill_raises_the_killers_level_on_every_client_and_resets_the_victim()
    {
        using var relay = new RelayHarness();
        var c = Practice(relay);
        int human = c[1].ActorNumber;
        int bot = c[0].Main.Players.Values.First(p => p.IsBot).ActorNumber;
        float cameraBefore = Mode(c[1]).GetCameraZOffset();

        Kill(c[0], human, bot);
        // A human's kill of a level 1 bot is worth 100 experience. That is exactly the threshold
        // of level 3, so the killer passes two levels at once.
        relay.RunUntilAll(x => Mode(x).GetSkills(human)!.CachedLevel == 3, "the killer is level 3 everywhere", 3);
        Assert.All(c, x => Assert.Equal(100, Mode(x).GetSkills(human)!.Experience));
        Assert.All(c, x => Assert.Equal((1, 0), (Mode(x).GetSkills(bot)!.CachedLevel, Mode(x).GetSkills(bot)!.Experience)));
        Assert.Equal(2, Mode(c[1]).MySkillPoints); // two levels in one step: two points
        Assert.Equal(0, Mode(c[0]).MySkillPoints);
        Assert.True(Mode(c[1]).GetCameraZOffset() > cameraBefore);

        // Spending a point raises the skill on every client and the ship itself; with none left nothing happens.
        var ship = c[1].Main.ControlledPlayer!.Entity!;
        int maxBefore = ship.MaxHealth;
        // Three attempts meet two points. Health and speed use them up, so the damage call, being
        // last, must leave its skill at 0, which the master's record confirms below.
        c[1].With(() => Mode(c[1]).AddMyHealthSkill());
        c[1].With(() => Mode(c[1]).AddMySpeedSkill());
        c[1].With(() => Mode(c[1]).AddMyDamageSkill());
        Assert.True(ship.MaxHealth > maxBefore);
        Assert.Equal(0, Mode(c[1]).MySkillPoints);
        // Waits for speed because it is the last skill that was really raised.
        relay.RunUntil(() => Mode(c[0]).GetSkills(human)!.Speed == 1, "the skills reach the master", 3);
        var onMaster = Mode(c[0]).GetSkills(human)!;
        Assert.Equal((1, 1, 0, 0), (onMaster.Health, onMaster.Speed, onMaster.Damage, onMaster.Ammo));
        Assert.True(c[0].Main.Players[human].Entity!.Bonuses.Contains(BonusController.BonusType.SkillHealth));

        // The killer dies: level, experience, skills and points start over.
        Kill(c[0], bot, human);
        relay.RunUntilAll(x => Mode(x).GetSkills(human)!.Experience == 0, "the victim starts over everywhere", 3);
        Assert.All(c, x => Assert.Equal((0, 0, 1), (Mode(x).GetSkills(human)!.Health, Mode(x).GetSkills(human)!.Speed, Mode(x).GetSkills(human)!.CachedLevel)));
        Assert.Equal(0, Mode(c[1]).MySkillPoints);
    }

    /// <summary>
    /// A bot earns 300 for the kill that brings a human 100. Since 300 lies between the thresholds
    /// 100 and 400, it is level 3 and has two points to place. A bot's points are spent without a
    /// call from the test, so the wait is for the sum of its four skills to reach 2.
    /// </summary>
    [Fact]
    public void A_bots_kill_gives_three_times_and_its_points_land_on_the_same_skill_everywhere()
    {
        using var relay = new RelayHarness();
        var c = Practice(relay);
        var bots = c[0].Main.Players.Values.Where(p => p.IsBot).Select(p => p.ActorNumber).ToList();
        Kill(c[0], bots[0], bots[1]);
        relay.RunUntilAll(x => Mode(x).GetSkills(bots[0]) is { } r && r.Health + r.Speed + r.Damage + r.Ammo == 2, "the bot's skills arrive", 3);
        foreach (var x in c)
        {
            var r = Mode(x).GetSkills(bots[0])!;
            Assert.Equal((300, 3), (r.Experience, r.CachedLevel));
            // The test does not know which skills the bot picked, so it takes the first client's
            // record as the reference for both.
            var first = Mode(c[0]).GetSkills(bots[0])!;
            Assert.Equal((first.Health, first.Speed, first.Damage, first.Ammo), (r.Health, r.Speed, r.Damage, r.Ammo));
            // The powers of the skill bonuses on the ship must add up to the same two points as
            // the record.
            var stacks = x.Main.Players[bots[0]].Entity!.Bonuses.ActiveBonuses.Where(b => b is SkillBonus).Sum(b => b.Power);
            Assert.Equal(2, stacks);
        }
    }

    [Fact]
    public void A_newcomer_learns_the_levels_of_everybody_already_there()
    {
        using var relay = new RelayHarness();
        var c = Practice(relay);
        int human = c[1].ActorNumber;
        // The master gives up the first bot of its table for the newcomer: the levelled one is the other.
        var bots = c[0].Main.Players.Values.Where(p => p.IsBot).Select(p => p.ActorNumber).ToList();
        // The bot's kill gives it 300 experience and the human's gives 100, so both stand at level
        // 3 with different amounts. The victim may lose its seat, because nothing later asks for
        // it.
        int bot = bots[1], other = bots[0];
        Kill(c[0], bot, other);
        Kill(c[0], human, other);
        relay.RunUntilAll(x => Mode(x).GetSkills(human)!.CachedLevel == 3 && Mode(x).GetSkills(bot)!.CachedLevel == 3, "two levelled up", 3);

        var late = relay.AddClient("late");
        relay.RunUntil(() => late.State == StateType.MENU, "the newcomer is in the menu");
        Mode(late).AwaitingPlayersTime = 1;
        late.With(() => late.Main.StartGame(0, BattleType.PRACTICE));
        // The newcomer has no records until it has joined, hence the null-conditional reads while
        // waiting.
        relay.RunUntil(() => late.State == StateType.BATTLE_ACTIVE && Mode(late).GetSkills(human)?.CachedLevel == 3
            && Mode(late).GetSkills(bot)?.CachedLevel == 3, "the newcomer knows both levels", 20);
        // Level 3 covers 100 to 399, so only the experience itself shows that the exact value was
        // passed on.
        Assert.Equal(Mode(c[0]).GetSkills(bot)!.Experience, Mode(late).GetSkills(bot)!.Experience);
    }

    [Theory]
    [InlineData(1100, true)] // level 5: announced
    [InlineData(400, false)] // level 4: not
    public void Other_players_level_ups_are_announced_from_level_five_on_but_never_the_own(int xp, bool announced)
    {
        using var relay = new RelayHarness();
        var c = Practice(relay);
        // The master's own claim: the master holds others to the experience it counted, and nobody holds it.
        var (claimer, other) = (c[0], c[1]);
        int human = claimer.ActorNumber;
        int beforeOther = other.Main.BattleAdvisorLabel!.QueueLength, beforeOwn = claimer.Main.BattleAdvisorLabel!.QueueLength;
        // Writes the experience straight into the claimer's own record and sends it, without any
        // kill. Both queue lengths were read before this, so the difference is due to this message
        // alone.
        claimer.With(() =>
        {
            Mode(claimer).GetMySkills()!.Experience = xp;
            Mode(claimer).NetSendMyExperience();
        });
        relay.RunUntil(() => Mode(other).GetSkills(human)!.Experience == xp, "the experience arrives", 3);
        Assert.Equal(beforeOther + (announced ? 1 : 0), other.Main.BattleAdvisorLabel!.QueueLength);
        Assert.Equal(beforeOwn, claimer.Main.BattleAdvisorLabel!.QueueLength);
    }

    [Fact]
    public void An_experience_pickup_counts_for_the_own_record_only_on_the_own_client()
    {
        using var relay = new RelayHarness();
        var c = Practice(relay);
        int human = c[1].ActorNumber;
        var ship = c[1].Main.ControlledPlayer!.Entity!;
        Assert.Equal(PracticeBattle.BONUS_EXPERIENCE, c[1].With(() => Mode(c[1]).AddBonusExperienceToEntity(ship)));
        // Gives a message time to travel. Without these frames the 0 on the master would prove
        // nothing, as an update could still be on its way.
        relay.RunFrames(20);
        Assert.Equal(75, Mode(c[1]).GetSkills(human)!.Experience);
        Assert.Equal(0, Mode(c[0]).GetSkills(human)!.Experience); // learnt with the next kill
        // 75 lies between 50 and 100, so the pickup alone lifts the own record to level 2.
        Assert.Equal(2, Mode(c[1]).GetSkills(human)!.CachedLevel);
    }

    [Fact]
    public void A_skill_level_above_a_byte_travels_as_its_low_byte()
    {
        using var relay = new RelayHarness();
        var c = Practice(relay);
        // The master's own claim, which nobody cuts to its levels.
        int human = c[0].ActorNumber;
        c[0].With(() =>
        {
            // 259 is 0x103, and its low byte is 3. The receiver's record and the bonuses on its
            // copy of the ship must both show 3.
            Mode(c[0]).GetMySkills()!.Health = 256 + 3;
            Mode(c[0]).NetSendMySkills();
        });
        relay.RunUntil(() => Mode(c[1]).GetSkills(human)!.Health == 3, "the skills arrive", 3);
        var stacks = c[1].Main.Players[human].Entity!.Bonuses.ActiveBonuses.Where(b => b is SkillBonus).Sum(b => b.Power);
        Assert.Equal(3, stacks);
    }
}
