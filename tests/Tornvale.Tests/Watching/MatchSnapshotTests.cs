/*
 * Exercises MatchSnapshotMessage from both sides, starting from one valid snapshot. One test sends
 * it through ToTable, the relay's PropertyCodec and TryRead, then compares the result. The other
 * spoils one aspect of it per case and expects TryRead to return false.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Net;
using Tornvale.Net.Messages;
using Tornvale.Relay;
using Tornvale.Watching;

namespace Tornvale.Tests.Watching;

/// <summary>The snapshot for a watcher travels as its own kind, reads back whole, and refuses what could not be a match.</summary>
public class MatchSnapshotTests
{
    /// <summary>
    /// The baseline must stay acceptable to TryRead, or the refusal cases would prove nothing. Bob
    /// has no ship and the bot -101 has a null ship name, so both count as valid.
    /// </summary>
    private static MatchSnapshotMessage Good() => new((byte)2, BattlePhase.ACTIVE, 12.5f, 60, 1,
        [new(1, "Ann", "ship_dart", 3, false, 4), new(2, "Bob", "ship_manta", 0, false, 1), new(-101, "Vexa", null, 0, true, 2)],
        [new(1, 7, new Vector2(1f, -2f), 60), new(-101, 9, new Vector2(0f, 3f), 100)]);

    [Fact]
    public void ASnapshotReadsBackWholeAfterTheRelaysEncoding()
    {
        // The same registry serves both directions, and the custom types must be registered before
        // the table, which carries Vector2 positions, is serialized.
        var types = new CustomTypeRegistry();
        CustomTypes.Register(types);
        var table = (PropertyTable)PropertyCodec.Deserialize(PropertyCodec.Serialize(Good().ToTable(), types), types)!;
        Assert.True(MatchSnapshotMessage.TryRead(table, out var read));
        var good = Good();
        Assert.Equal((good.Mode, good.Phase, good.ElapsedSeconds, good.MatchSeconds, good.MasterActor), (read.Mode, read.Phase, read.ElapsedSeconds, read.MatchSeconds, read.MasterActor));
        // Lists are compared element by element, so order matters too.
        Assert.Equal(good.Participants, read.Participants);
        Assert.Equal(good.Ships, read.Ships);
        Assert.Equal(NetworkController.ID_MATCH_SNAPSHOT, table[0]);
        // Only the master tells a watcher how the match stands.
        Assert.Equal(SenderRule.MasterOnly, MessageCatalogue.Find(NetworkController.ID_MATCH_SNAPSHOT)!.Senders);
    }

    /// <summary>
    /// Each name needs a matching arm in the switch below; an unknown one throws, failing the test.
    /// </summary>
    public static TheoryData<string> Wrong() => ["phase", "elapsed", "human numbered as a bot", "nobody's number", "ship of a stranger", "two ships", "twice the same", "no position", "dead ship"];

    [Theory]
    [MemberData(nameof(Wrong))]
    public void WhatCouldNotBeAMatchReadsAsNothing(string what)
    {
        var g = Good();
        // Cases that alter participants empty Ships, so a ship without its participant can't cause
        // the refusal. "two ships" changes EntityId from 7 to 8, leaving only actor 1 repeated.
        var bad = what switch
        {
            "phase" => g with { Phase = (BattlePhase)9 },
            "elapsed" => g with { ElapsedSeconds = float.NaN },
            "human numbered as a bot" => g with { Participants = [g.Participants[0] with { Actor = -102 }] , Ships = [] },
            "nobody's number" => g with { Participants = [g.Participants[2] with { Actor = -1 }], Ships = [] },
            "ship of a stranger" => g with { Ships = [g.Ships[0] with { Actor = 5 }] },
            "two ships" => g with { Ships = [g.Ships[0], g.Ships[0] with { EntityId = 8 }] },
            "twice the same" => g with { Participants = [g.Participants[0], g.Participants[0]], Ships = [] },
            "no position" => g with { Ships = [g.Ships[0] with { Position = new Vector2(float.PositiveInfinity, 0f) }] },
            "dead ship" => g with { Ships = [g.Ships[0] with { Health = 0 }] },
            _ => throw new ArgumentException(what),
        };
        // The table skips the codec here, so the refusal comes from TryRead itself.
        Assert.False(MatchSnapshotMessage.TryRead(bad.ToTable(), out _));
    }
}
