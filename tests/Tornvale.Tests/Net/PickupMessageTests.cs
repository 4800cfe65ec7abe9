/*
 * Sends spawn and apply messages for pickups between two clients in one room and checks what the
 * receiving client's bonus pool then holds. Each send runs inside `With` on the sending client,
 * and nothing arrives until the relay is stepped, so a test sends, runs until a condition holds
 * and only then looks at the pool. Cases where nothing may change need a second signal, such as
 * the malformed counter or some extra frames.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Net;
using Tornvale.Relay;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Net;

/// <summary>The pickup messages on a receiving client: which pickup an apply names, and spawns that are refused.</summary>
public class PickupMessageTests
{
    private static List<BonusEntity> Pickups(GameClient c) =>
        [.. c.Main.BonusPool!.Spawned.Select(o => o.GetComponent<BonusEntity>()).OfType<BonusEntity>()];

    [Fact]
    public void An_apply_goes_to_the_last_pickup_with_that_id_and_unknown_ids_or_takers_change_nothing()
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            var master = c[0];
            var other = c[1];
            var net = master.Main.NetworkGame;
            var taker = master.Main.Players[other.ActorNumber];
            master.With(() =>
            {
                // Ids need not be unique: two pickups share id 5 and differ only in x, so the x
                // position tells afterwards which one was taken.
                net.SendSpawnBonus(4, new Vector2(1f, 0f), 5);
                net.SendSpawnBonus(4, new Vector2(2f, 0f), 5);
                net.SendSpawnBonus(4, new Vector2(3f, 0f), 6);
            });
            relay.RunUntil(() => Pickups(other).Count == 3, "the pickups lie on the other client");
            var second = Pickups(other).Single(p => p.Transform.Position.X == 2f);

            master.With(() =>
            {
                net.SendApplyBonus(taker, 99);
                // `SendApplyBonus` takes a player record, so a taker that exists on no client,
                // 4242, can only be named by a hand-built table. It points at the real pickup 6,
                // which must survive.
                NetworkFixture.Raw(master, new PropertyTable { [0] = NetworkController.ID_APPLY_BONUS, [1] = 4242, [2] = (short)6 });
                net.SendApplyBonus(taker, 5);
            });
            // The valid apply is sent last and the extra frames follow it, so a pickup wrongly
            // removed by either bad message would also be missing below.
            relay.RunUntil(() => Pickups(other).Count == 2, "one pickup is taken");
            relay.RunFrames(10);
            Assert.DoesNotContain(second, Pickups(other));
            Assert.Equal([1f, 3f], Pickups(other).Select(p => p.Transform.Position.X).Order());
        }
    }

    [Theory]
    [InlineData(99, 0f)]            // no such pickup kind
    [InlineData(-1, 0f)]
    [InlineData(0, float.NaN)]      // a point no ship can reach
    public void A_spawn_that_names_no_pickup_or_no_place_is_dropped_as_malformed(int index, float x)
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            var net = c[1].Main.NetworkGame;
            // Both counters are compared with their values from before the send, so events during
            // room setup do not matter.
            int malformed = net.MalformedEvents, abandoned = net.AbandonedEvents;
            c[0].With(() => NetworkFixture.Raw(c[0], new PropertyTable
            {
                [0] = NetworkController.ID_SPAWN_BONUS, [1] = index, [2] = new Vector2(x, 0f), [3] = (short)3,
            }));
            relay.RunUntil(() => net.MalformedEvents == malformed + 1, "the spawn is refused");
            relay.RunFrames(20);
            Assert.Empty(Pickups(c[1]));
            Assert.Equal(abandoned, net.AbandonedEvents);
        }
    }

    [Theory]
    [InlineData(99, 0f)]
    [InlineData(0, float.NaN)]
    public void The_masters_own_spawn_passes_the_same_checks_and_is_laid_nowhere(int index, float x)
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            c[0].With(() => c[0].Main.NetworkGame.SendSpawnBonus(index, new Vector2(x, 0f), 3));
            // The refusal on the other client shows that the message did go out; only then does an
            // empty pool on both sides mean anything.
            relay.RunUntil(() => c[1].Main.NetworkGame.MalformedEvents == 1, "the other client refuses it");
            Assert.Empty(Pickups(c[0]));
            Assert.Empty(Pickups(c[1]));
        }
    }
}
