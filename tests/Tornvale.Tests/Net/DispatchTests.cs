/*
 * Sends events between clients in one relay room and checks which of them the receiving client
 * accepts, counts or drops. A test joins its clients with NetworkFixture.InOneRoom, subscribes
 * before sending, and runs the relay until the expected messages are in. Where something must not
 * arrive, extra frames follow, so that a wrongly accepted message has time to show. Payloads are
 * tables with the message kind as a byte under key 0, and c[0] is the room's master.
 */
using Tornvale.Net;
using Tornvale.Relay;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Net;

/// <summary>The sender rule, the per-event guard and local application, through a real relay.</summary>
public class DispatchTests
{
    /// <summary>
    /// The boxed types are part of the message: entity id and amount are shorts, the source is an
    /// int actor number. The entity id differs from call to call, which tells the reports apart.
    /// </summary>
    private static PropertyTable Damage(short entityId, int source) =>
        new() { [0] = NetworkController.ID_DAMAGE, [1] = entityId, [2] = (short)10, [3] = source };

    [Fact]
    public void MasterOnlyKindsAreBelievedFromTheMasterAlone()
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            Assert.True(c[0].Main.NetworkGame.IsMasterClient);
            var atMaster = NetworkFixture.Accepted(c[0]);
            var atOther = NetworkFixture.Accepted(c[1]);
            // Both clients send this same table, so the sender is the one thing that can decide
            // between acceptance and refusal.
            var spawn = new PropertyTable { [0] = NetworkController.ID_SPAWN_PLAYER, [1] = c[1].ActorNumber, [2] = System.Numerics.Vector2.Zero, [3] = (short)5 };

            NetworkFixture.Raw(c[1], spawn);
            NetworkFixture.Raw(c[0], spawn);
            relay.RunUntil(() => atOther.Count == 1, "the master's spawn arrives");
            // The non-master's copy was sent first; these frames give it time to turn up late
            // before the lists are compared.
            relay.RunFrames(20);

            Assert.Equal([(NetworkController.ID_SPAWN_PLAYER, c[0].ActorNumber)], atOther);
            Assert.Empty(atMaster);
        }
    }

    [Fact]
    public void DamageIsBelievedFromTheMasterOrItsOwnSourceOnly()
    {
        var (relay, c) = NetworkFixture.InOneRoom(3);
        using (relay)
        {
            int master = c[0].ActorNumber, second = c[1].ActorNumber, third = c[2].ActorNumber;
            var atMaster = NetworkFixture.Accepted(c[0]);
            var atSecond = NetworkFixture.Accepted(c[1]);

            NetworkFixture.Raw(c[2], Damage(1, second)); // forged: the third client speaks for the second
            NetworkFixture.Raw(c[2], Damage(2, third)); // its own hit
            NetworkFixture.Raw(c[0], Damage(3, second)); // the master reports for anybody (bots, ring, explosions)
            NetworkFixture.Raw(c[2], Damage(4, -1)); // only the master reports the ring
            // Key 3 is taken out here and turned into text below. Both must fail the comparison
            // with the sender without throwing, which the abandoned counters confirm.
            var noSource = Damage(5, third);
            noSource.Remove(3);
            NetworkFixture.Raw(c[2], noSource);
            var textSource = Damage(6, third);
            textSource[3] = third.ToString(System.Globalization.CultureInfo.InvariantCulture);
            NetworkFixture.Raw(c[2], textSource);
            int abandonedAtMaster = c[0].Main.NetworkGame.AbandonedEvents, abandonedAtSecond = c[1].Main.NetworkGame.AbandonedEvents;
            // Of the six reports the second client takes entity 2 (the third's own hit) and entity
            // 3 (from the master). The master lists just entity 2, since its own raw send does not
            // come back to it.
            relay.RunUntil(() => atSecond.Count == 2 && atMaster.Count == 1, "the believable reports arrive");
            relay.RunFrames(20);

            // A source that is missing or not an int is refused by the rule, not by a fault.
            Assert.Equal(abandonedAtMaster, c[0].Main.NetworkGame.AbandonedEvents);
            Assert.Equal(abandonedAtSecond, c[1].Main.NetworkGame.AbandonedEvents);

            Assert.Equal([(NetworkController.ID_DAMAGE, third)], atMaster);
            // Different senders' messages may arrive in either order.
            Assert.Equal(new[] { master, third }.Order(), atSecond.Select(m => m.Sender).Order());
            Assert.All(atSecond, m => Assert.Equal(NetworkController.ID_DAMAGE, m.Kind));
        }
    }

    [Fact]
    public void MalformedOrForeignEventsAreDroppedAndTheNextOneStillArrives()
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            var accepted = NetworkFixture.Accepted(c[1]);
            // Counters are compared as differences, so whatever joining the room has already
            // counted does not matter.
            int abandonedBefore = c[1].Main.NetworkGame.AbandonedEvents;
            int malformedBefore = c[1].Main.NetworkGame.MalformedEvents;
            var like = new PropertyTable { [0] = NetworkController.ID_PLAYER_LIKE, [1] = true };

            NetworkFixture.Raw(c[0], new PropertyTable { [0] = 12, [1] = true }); // kind as an int: malformed
            NetworkFixture.Raw(c[0], new PropertyTable { [0] = NetworkController.ID_PLAYER_LIKE, [1] = 1 }); // field of another type
            NetworkFixture.Raw(c[0], new PropertyTable { [0] = (byte)0 });
            NetworkFixture.Raw(c[0], new PropertyTable { [0] = (byte)250 }); // a kind of a newer client
            NetworkFixture.Raw(c[0], new PropertyTable());
            c[0].Main.NetworkGame.RaiseEvent(2, like, true, c[0].Main.NetworkGame.Channel0); // not the game's event code
            // The good like goes last: its arrival shows that the events before it did not stop
            // the receiver.
            NetworkFixture.Raw(c[0], like);
            relay.RunUntil(() => accepted.Count >= 2, "the two likes are handled");
            relay.RunFrames(20);

            // The mistyped like passed the sender rule and then did not read; unknown kinds are only ignored.
            Assert.Equal(2, c[1].Main.NetworkGame.MalformedEvents - malformedBefore);
            Assert.Equal(0, c[1].Main.NetworkGame.AbandonedEvents - abandonedBefore);
            // Acceptance is announced after the sender rule but before the fields are read, so the
            // mistyped like is listed beside the good one.
            Assert.Equal(2, accepted.Count);
            Assert.Equal(StateType.BATTLE_PREPARING, c[1].State);
        }
    }

    [Fact]
    public void APayloadThatIsNotATableOrHasNoByteKindIsMalformedAndDoesNothing()
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            var net = c[1].Main.NetworkGame;
            var accepted = NetworkFixture.Accepted(c[1]);
            int malformed = net.MalformedEvents, abandoned = net.AbandonedEvents;
            var master = c[0].Main.NetworkGame;
            // Here the whole payload is a bare string, so there is no table to look up a kind in.
            master.RaiseEvent(NetworkController.EVENT_CODE, "like", true, master.Channel0);
            NetworkFixture.Raw(c[0], new PropertyTable { [1] = true });
            NetworkFixture.Raw(c[0], new PropertyTable { [0] = NetworkController.ID_FACTORY_CHANGE, [1] = 42 }); // an int where a short belongs
            relay.RunUntil(() => net.MalformedEvents == malformed + 3, "the three are refused");
            relay.RunFrames(10);
            Assert.Equal(abandoned, net.AbandonedEvents);
            // The factory change has a byte kind and comes from the master, so it is announced as
            // accepted. Its int 42 then fails to read as a short, and IdFactory stays 0.
            Assert.Equal([(NetworkController.ID_FACTORY_CHANGE, c[0].ActorNumber)], accepted);
            Assert.Equal(0, c[1].Main.IdFactory);
        }
    }

    [Fact]
    public void BroadcastSendsApplyLocallyAtOnceAndTargetedSendsDoNot()
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            c[0].With(() => c[0].Main.NetworkGame.SendFactoryChange(42));
            // Checked before the relay runs again, so the 42 can come from local application alone
            // and not from an echo.
            Assert.Equal(42, c[0].Main.IdFactory);
            relay.RunUntil(() => c[1].Main.IdFactory == 42, "the counter reaches the other client");

            // A non-master's counter is applied by itself only; the others do not believe it.
            c[1].With(() => c[1].Main.NetworkGame.SendFactoryChange(7));
            Assert.Equal(7, c[1].Main.IdFactory);
            // Time for the 7 to reach the master, which must still hold its own 42 afterwards.
            relay.RunFrames(30);
            Assert.Equal(42, c[0].Main.IdFactory);

            // Both clients write into one list, so its length counts the receivers together. The
            // byte under key 2 is the 9 put into the message.
            var heard = new List<byte>();
            c[0].Main.NetworkGame.OnGameMessageAccepted += (kind, _, data) => heard.Add((byte)data[2]!);
            c[1].Main.NetworkGame.OnGameMessageAccepted += (kind, _, data) => heard.Add((byte)data[2]!);
            c[0].With(() => c[0].Main.NetworkGame.SendBattleParamsDelayed(BattleType.DEATHMATCH,
                new PropertyTable { [2] = (byte)9 }, c[0].Main.Players[c[1].ActorNumber]));
            // Nothing is heard straight after the send, which shows that a message with a named
            // target skips the sender's own handler.
            Assert.Empty(heard);
            relay.RunUntil(() => heard.Count == 1, "the targeted message reaches its one receiver");
        }
    }

    [Fact]
    public void DuringResultsAVoteFromSomeoneStillInTheRoomIsHeard()
    {
        var (relay, c) = NetworkFixture.InOneRoom(2);
        using (relay)
        {
            var accepted = NetworkFixture.Accepted(c[0]);
            c[0].With(() => c[0].Main.State = StateType.BATTLE_ACTIVE);
            c[0].With(() => c[0].Main.State = StateType.BATTLE_RESULTS);
            // The master forgets the voter's player entry while the voter stays in the relay room.
            // The vote must be accepted on the strength of the room membership, not of the Players
            // table.
            c[0].Main.Players.Remove(c[1].ActorNumber);
            c[1].With(() => c[1].Main.cb_LikeBattle(true));
            relay.RunUntil(() => accepted.Count == 1, "the vote arrives");
            Assert.Equal((NetworkController.ID_PLAYER_LIKE, c[1].ActorNumber), accepted[0]);
        }
    }
}
