/*
 * Checks that entity ids stay unique when the master role moves to another client. Ids are 16 bits
 * wide and wrap, so the later of two is judged by the distance between them and not by plain size.
 * A Roster notes the ids it receives, and TakeOverIds goes on from the latest of its own counter,
 * the room's copy and those received. The last test plays this through with three connected
 * clients.
 */
using Tornvale.Core;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Core;

/// <summary>Entity ids across a master hand-over: the new master never reissues an id that is still in play.</summary>
public class IdHandOverTests
{
    /// <summary>
    /// In the wrapped rows -32766 follows 32760 by 10 steps, and -32768 comes right after 32767. A
    /// plain maximum would choose 32765 or 32767 there and lead to ids that were already given out.
    /// </summary>
    public static TheoryData<string, short, short, short[], short> TakeOvers => new()
    {
        // what, own counter, the room's copy, ids received in order, expected counter
        { "the room's copy is latest", 0, 7, [3, 5], 7 },
        { "a spawn arrived after the last copy", 0, 7, [8, 9], 9 },
        { "own counter is latest", 12, 7, [9], 12 },
        { "a late spawn of an old id does not count", 0, 7, [9, 4], 9 },
        { "the room's copy wrapped past 32767", 32760, -32766, [32765], -32766 },
        { "a received id wrapped past the copy", 32000, 32766, [20000, 32767, -32768], -32768 },
    };

    [Theory]
    [MemberData(nameof(TakeOvers))]
    public void ANewMasterGoesOnFromTheLatestCounterItKnows(string what, short own, short announced, short[] received, short expected)
    {
        var roster = new Roster { IdFactory = own };
        foreach (var id in received) roster.NoteReceivedId(id);
        roster.TakeOverIds(announced);
        Assert.True(expected == roster.IdFactory, $"{what}: {roster.IdFactory}");
    }

    /// <summary>
    /// The counter at 32765 would give 32766, which is live, so 32767 is drawn. The next draw wraps
    /// past -32768 and -32767, both live, and stops at -32766. After a reset the first id is 1.
    /// </summary>
    [Fact]
    public void DrawingSkipsLiveIdsAndWraps()
    {
        var roster = new Roster { IdFactory = 32765 };
        var live = new HashSet<short> { 32766, -32768, -32767 };
        Assert.Equal(32767, roster.NextId(live.Contains));
        Assert.Equal(-32766, roster.NextId(live.Contains));
        roster.ResetIds();
        Assert.Equal(1, roster.NextId());
    }

    [Fact]
    public void AfterTheMasterIsLostTheNewMastersShipsGetIdsNobodyHolds()
    {
        using var relay = new RelayHarness();
        var clients = relay.StartMatch(3, mode => mode.BonusRespawnInterval = 100000, shipsIn: true);
        var (master, heir, victim) = (clients[0], clients[1], clients[2]);
        // The master keeps its counter in the room; the others never drew an id themselves.
        relay.RunUntil(() => heir.Main.NetworkGame.CurrentRoom!.CustomProperties[Tornvale.Core.MainController.ID_COUNTER_KEY] is int written
            && written == master.Main.IdFactory, "the master writes its id counter", 3);
        // The heir has nothing of its own to go on from, so the room's copy and the ids it
        // received must be enough.
        Assert.Equal(0, heir.Main.IdFactory);

        relay.Network!.Cut(master.Main.NetworkGame);
        relay.RunUntil(() => heir.Main.NetworkGame.IsMasterClient, "the role moves on", 10);
        // Waits until the old master's ship is off the heir's list, so that the ids collected next
        // belong to players still in the match.
        relay.RunUntil(() => !heir.Main.Players.ContainsKey(master.ActorNumber), "the old master is gone", 10);
        var live = heir.Main.Players.Values.Where(p => p.Entity != null).Select(p => p.Entity!.Id).ToHashSet();
        Assert.NotEmpty(live);

        var record = heir.Main.Players[victim.ActorNumber];
        short old = record.Entity!.Id;
        // Enough damage to destroy the ship. Its replacement is the first sign of an id drawn by
        // the new master.
        heir.With(() => heir.Main.NetworkGame.SendDamage(null, record, 30000, old));
        // Watched on the victim's client, which shows that the new id has also arrived there and
        // is not just known to the heir.
        relay.RunUntil(() => victim.Main.Players[victim.ActorNumber].Entity is { } ship && ship.Id != old, "the new master respawns the ship", 10);
        short fresh = victim.Main.Players[victim.ActorNumber].Entity!.Id;
        Assert.DoesNotContain(fresh, live);
        // Being unused is not enough: the id must also come after the highest live one, which
        // shows that the counter went on and did not start again from 0.
        Assert.True(Roster.IsLater(fresh, live.Max()), $"{fresh} after {string.Join(",", live)}");
        foreach (var c in new[] { heir, victim })
        {
            var ids = c.Main.Players.Values.Where(p => p.Entity != null).Select(p => p.Entity!.Id).ToList();
            Assert.Equal(ids.Count, ids.Distinct().Count());
        }
    }
}
