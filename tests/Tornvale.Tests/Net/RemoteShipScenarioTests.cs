/*
 * Flies ships by their owners' input axes and measures how far the copies on another client stray,
 * under delay and loss. Most of the work sits in the condition passed to `RunUntil`: each time it
 * is asked, it shields the ships, steers the owner, takes a sample and reports whether the flight
 * time is over. Position checks read owner and copy at the same moment, so the network delay is
 * part of the measured error. The health scenario sends from two clients at once and checks that
 * all copies agree with the master.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Combat;
using Tornvale.Relay;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Net;

/// <summary>
/// Copies of other clients' ships over a laggy, lossy in-memory network: 100 ms from owner to observer (50 on each
/// hop through the relay) and about 2 % loss end to end.
/// </summary>
public class RemoteShipScenarioTests
{
    /// <summary>
    /// These are values for a single hop. Each test passes its own fixed seed for the network's
    /// random choices.
    /// </summary>
    private static InMemoryNetworkOptions Laggy(int seed) => new() { Seed = seed, FixedDelayMs = 50, LossRate = 0.01 };

    /// <summary>
    /// The long battle and the huge respawn interval keep the end of the match and respawning
    /// pickups out of the runs. `shipsIn` matters because the helpers below read ships without a
    /// null check.
    /// </summary>
    private static List<GameClient> Start(RelayHarness relay, int count = 2) =>
        relay.StartMatch(count, m => (m.BattleDuration, m.BonusRespawnInterval) = (600, 100000), shipsIn: true);

    private static void Steer(GameClient c, Vector2 move)
    {
        c.Scene.Input.SetAxis("MoveX", move.X);
        c.Scene.Input.SetAxis("MoveY", move.Y);
    }

    private static PlayerEntity Own(GameClient c) => c.Main.ControlledPlayer!.Entity!;

    private static PlayerEntity CopyOf(GameClient observer, GameClient owner) => observer.Main.Players[owner.ActorNumber].Entity!;

    /// <summary>Keeps every ship out of harm's way: this is about where they are, not who hits whom.</summary>
    private static void Untouchable(IEnumerable<GameClient> clients)
    {
        // Each client holds its own ship object for every player, so the flag has to be set on all
        // of them. Callers repeat this at every step, which also covers a ship that appears later;
        // a player without one is passed over.
        foreach (var c in clients)
        {
            foreach (var p in c.Main.Players.Values)
            {
                if (p.Entity != null) p.Entity.Invariable = true;
            }
        }
    }

    /// <summary>
    /// Full stick at 0.8 radians a second: a lap takes 2π / 0.8, about 7.9 seconds, so twelve
    /// seconds hold one and a half laps.
    /// </summary>
    private static Vector2 Circle(double t) => new Vector2(MathF.Cos((float)t * 0.8f), MathF.Sin((float)t * 0.8f)) * PlayerEntity.MOVE_INPUT_CAP;

    [Fact]
    public void A_ship_flying_circles_is_followed_within_a_fifth_of_a_unit()
    {
        using var relay = new RelayHarness(Laggy(3));
        var c = Start(relay);
        var (observer, owner) = (c[0], c[1]);
        var errors = new List<float>();
        double start = relay.GameSeconds;
        relay.RunUntil(() =>
        {
            double t = relay.GameSeconds - start;
            Untouchable(c);
            Steer(owner, Circle(t));
            // The first two seconds, while the ship gets under way, are not sampled.
            if (t > 2) errors.Add(Vector2.Distance(CopyOf(observer, owner).BodyPosition, Own(owner).BodyPosition));
            return t > 12;
        }, "twelve seconds of circles", 20);

        errors.Sort();
        // With the errors sorted upwards, this is the value that 95 % of the samples do not
        // exceed: of 500 samples, index 475. The single worst one has its own, wider bound below.
        float p95 = errors[(int)(errors.Count * 0.95)];
        Assert.True(p95 <= 0.2f, $"p95 {p95:0.000}");
        Assert.True(errors[^1] <= 0.5f, $"max {errors[^1]:0.000}");
        Assert.Equal(0, CopyOf(observer, owner).Snaps);
    }

    [Fact]
    public void A_one_second_outage_during_sharp_turns_is_made_good_without_a_jump()
    {
        using var relay = new RelayHarness(Laggy(5));
        var c = Start(relay);
        var (observer, owner) = (c[0], c[1]);
        var copy = CopyOf(observer, owner);
        float largestJump = 0f, largestError = 0f;
        var last = copy.BodyPosition;
        double start = relay.GameSeconds;
        bool cut = false, healed = false;
        relay.RunUntil(() =>
        {
            double t = relay.GameSeconds - start;
            Untouchable(c);
            // A zigzag, a right angle every 0.4 s, toward the middle: the copy cannot guess the turns the outage hides.
            var home = -Own(owner).BodyPosition;
            // Aims 45 degrees to one side of the way home and swaps sides every 0.4 s. At t = 0.5,
            // 0.5 / 0.4 = 1.25 floors to 1, which is odd, so the ship heads for the minus side.
            double a = Math.Atan2(home.Y, home.X) + (Math.Floor(t / 0.4) % 2 == 0 ? 1 : -1) * Math.PI / 4;
            Steer(owner, new Vector2((float)Math.Cos(a), (float)Math.Sin(a)) * PlayerEntity.MOVE_INPUT_CAP);
            // The two flags make the cut and the heal happen once each, a second apart, although
            // this runs at every step.
            if (!cut && t > 2)
            {
                relay.Network!.Cut(owner.Main.NetworkGame);
                cut = true;
            }
            if (cut && !healed && t > 3)
            {
                relay.Network!.Heal(owner.Main.NetworkGame);
                healed = true;
            }
            largestError = MathF.Max(largestError, Vector2.Distance(copy.BodyPosition, Own(owner).BodyPosition));
            // The farthest the copy may fly in one frame at its current top speed. Jumps are kept
            // as multiples of it, so 1 is plain flight and the bound of 1.5 leaves half a frame's
            // travel for catching up.
            float top = copy.TopSpeed * (float)RelayHarness.FRAME_SECONDS;
            largestJump = MathF.Max(largestJump, Vector2.Distance(copy.BodyPosition, last) / top);
            last = copy.BodyPosition;
            return t > 6;
        }, "the outage and three seconds after it", 20);

        Assert.Equal(0, copy.Snaps);
        // Guards the test itself: if the outage had hardly moved the copy off course, the smooth
        // recovery checked next would prove nothing.
        Assert.True(largestError > 0.8f, $"the outage put the copy off, by {largestError:0.00}");
        Assert.True(largestJump <= 1.5f, $"the copy jumped {largestJump:0.00} times its top travel in a frame");
        Assert.True(Vector2.Distance(copy.BodyPosition, Own(owner).BodyPosition) < 0.3f, "caught up again");
    }

    [Fact]
    public void After_a_heal_and_a_hit_at_once_every_client_shows_the_masters_health()
    {
        using var relay = new RelayHarness(Laggy(7));
        var c = Start(relay, 3);
        var (master, shooter, victim) = (c[0], c[1], c[2]);
        var onMaster = master.Main.Players[victim.ActorNumber];
        short ship = onMaster.Entity!.Id;
        // The index in the list is what a spawn message sends as the pickup's kind. `FindIndex`
        // gives -1 when there is none, hence the check.
        int heal = master.Main.BonusList.FindIndex(b => b.BonusType == BonusTemplate.Type.POWERUP && b.PowerUp == BonusController.BonusType.Health);
        Assert.True(heal >= 0, "the game has a health pickup");
        // Takes the victim to 50 first, so that the heal has something to restore, and waits until
        // all three clients agree on that start.
        master.With(() => master.Main.NetworkGame.SendDamage(null, onMaster, 50, ship));
        relay.RunUntilAll(x => x.Main.Players[victim.ActorNumber].Entity!.Health == 50, "the first hit lands everywhere");
        master.With(() => master.Main.NetworkGame.SendSpawnBonus(heal, new Vector2(20f, 0f), 9000));
        relay.RunUntilAll(x => x.Main.BonusPool!.Spawned.Count > 0, "the pickup lies everywhere");

        // The same frame: the master hands the victim the health, the shooter hits it for 30.
        master.With(() => master.Main.NetworkGame.SendApplyBonus(onMaster, 9000));
        shooter.With(() => shooter.Main.NetworkGame.SendDamage(shooter.Main.Players[shooter.ActorNumber],
            shooter.Main.Players[victim.ActorNumber], 30, ship));
        relay.RunFrames(50);

        // If the pickup fills health to 100, healing first ends at 100 - 30 = 70 and being hit
        // first ends at 100. Either order is accepted; what counts is that all clients end on the
        // master's value.
        int truth = onMaster.Entity!.Health;
        Assert.True(truth is 70 or 100, $"the master applied both in some order: {truth}");
        Assert.All(c, x => Assert.Equal(truth, x.Main.Players[victim.ActorNumber].Entity!.Health));
    }

    [Fact]
    public void An_older_client_without_the_motion_keys_still_steers_its_copy()
    {
        using var relay = new RelayHarness(Laggy(9));
        var c = Start(relay);
        var (observer, elder) = (c[0], c[1]);
        // The older client sends what it always sent: sticks and position, every 100 ms.
        elder.Main.Settings.LegacyShipSync = true;
        var copy = CopyOf(observer, elder);
        var from = copy.BodyPosition;
        double start = relay.GameSeconds;
        relay.RunUntil(() =>
        {
            Untouchable(c);
            // At the exact middle the small offset still leaves a direction, (1, 0), where
            // normalizing a zero vector would give NaN.
            Steer(elder, Vector2.Normalize(-Own(elder).BodyPosition + new Vector2(0.01f, 0f)) * PlayerEntity.MOVE_INPUT_CAP);
            return relay.GameSeconds - start > 3;
        }, "three seconds of flight", 10);

        // A copy that never moved could still be near an owner that never moved, so the distance
        // flown is checked before the distance between them.
        Assert.True(Vector2.Distance(copy.BodyPosition, from) > 2f, "the copy flew");
        Assert.True(Vector2.Distance(copy.BodyPosition, Own(elder).BodyPosition) < 0.8f, "and stays near its owner, as before");
    }
}
