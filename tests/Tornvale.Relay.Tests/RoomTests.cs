/*
 * Follows the life of a room as its members see it: numbering, the master role, join events,
 * properties and closing. Each test builds a RelayFixture, brings clients into a room through its
 * helpers and pumps until the expected state has arrived. Actor numbers follow the order of
 * joining, so the creator is 1, and the tests compare what different clients believe, because each
 * keeps its own copy of the room.
 */
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

public sealed class RoomTests
{
    [Fact]
    public void MasterRoleGoesToTheLowestRemainingActor_AndEveryoneLearnsIt()
    {
        using var relay = new RelayFixture();
        var one = relay.InNewRoom("DEATHMATCH", "one");
        var two = relay.JoinedRandom("DEATHMATCH", "two");
        var three = relay.JoinedRandom("DEATHMATCH", "three");
        var four = relay.JoinedRandom("DEATHMATCH", "four");
        // Four learns of the others as it joins, but the earlier clients hear of it later, so
        // their counts are awaited.
        relay.PumpUntil(() => one.CurrentRoom!.PlayerCount == 4 && three.CurrentRoom!.PlayerCount == 4);
        Assert.Equal([1, 2, 3, 4], new[] { one, two, three, four }.Select(c => c.LocalActor!.ActorNumber));
        Assert.True(one.IsMasterClient);
        Assert.True(four.CurrentRoom!.GetActor(1)!.IsMasterClient);

        one.LeaveRoom();
        // Both conditions are awaited in each remaining client, since the new master and the lower
        // count must reach all three.
        relay.PumpUntil(() => new[] { two, three, four }.All(c => c.CurrentRoom!.MasterClientId == 2 && c.CurrentRoom.PlayerCount == 3));
        Assert.True(two.IsMasterClient);
        Assert.Contains(three.Events, e => e.Code == EventCode.ACTOR_LEFT && e.Sender == 1);

        // Drops the whole connection, where the first master left politely; the role must move on
        // in both cases.
        two.Disconnect();
        relay.PumpUntil(() => three.CurrentRoom!.MasterClientId == 3 && four.CurrentRoom!.MasterClientId == 3);
        Assert.Null(four.CurrentRoom!.GetActor(2));
    }

    [Fact]
    public void JoinEventReachesEveryoneIncludingTheJoiner()
    {
        using var relay = new RelayFixture();
        var first = relay.InNewRoom("PRACTICE", "first");
        var second = relay.JoinedRandom("PRACTICE", "second");
        relay.PumpUntil(() => first.CurrentRoom!.PlayerCount == 2 && second.Events.Any(e => e.Code == EventCode.ACTOR_JOINED));

        // The creator may hold a join event of its own, so the last one is taken; its sender is
        // the newcomer.
        var seenByFirst = first.Events.Last(e => e.Code == EventCode.ACTOR_JOINED);
        // Single also checks that the joiner hears its own arrival once and is sent none for the
        // actor already there.
        var seenBySecond = second.Events.Single(e => e.Code == EventCode.ACTOR_JOINED);
        Assert.Equal(2, seenByFirst.Sender);
        Assert.Equal(2, seenBySecond[ParameterCode.ACTOR_NR]);
        Assert.Equal(2, ((PropertyTable)seenBySecond[ParameterCode.ACTOR_LIST]!).Count);
        Assert.True(second.LocalActor!.IsLocal);
        Assert.False(second.CurrentRoom!.GetActor(1)!.IsLocal);
    }

    [Fact]
    public void LateJoinerSeesCurrentRoomAndActorProperties()
    {
        using var relay = new RelayFixture();
        var early = relay.Connected("early");
        // Set before there is a room, so the value has to be kept and carried in when the room is
        // created.
        early.SetLocalActorProperties(new PropertyTable { ["rank"] = 3 });
        early.CreateRoom(null, RelayFixture.Options("PRACTICE"));
        relay.PumpUntil(() => early.InRoom);
        early.SetLocalActorProperties(new PropertyTable { ["key"] = "skin-2" });
        early.SetRoomProperties(new PropertyTable { ["round"] = (byte)4 });
        early.SetNickName("renamed");
        // Each of the three calls made inside the room gets its own answer. Waiting for all of
        // them means that the late joiner must receive the values with its join and not as later
        // changes.
        relay.PumpUntil(() => early.Responses.Count(r => r.OperationCode == OperationCode.SET_PROPERTIES) == 3);

        var late = relay.JoinedRandom("PRACTICE", "late");
        var seen = late.CurrentRoom!.GetActor(1)!;
        Assert.Equal("renamed", seen.NickName);
        Assert.Equal(3, seen.CustomProperties["rank"]);
        Assert.Equal("skin-2", seen.CustomProperties["key"]);
        Assert.Equal((byte)4, late.CurrentRoom.CustomProperties["round"]);

        // Later changes, including removals, reach the others.
        early.SetRoomProperties(new PropertyTable { ["round"] = null, ["gtype"] = "DUEL" });
        late.SetLocalActorProperties(new PropertyTable { ["rank"] = 9 });
        // One change travels in each direction, so both views are awaited.
        relay.PumpUntil(() => (string?)late.CurrentRoom.CustomProperties["gtype"] == "DUEL"
            && early.CurrentRoom!.GetActor(2)?.CustomProperties["rank"] is 9);
        // Setting null removes the key. It was sent in the same call as gtype, so it must be gone
        // once the new gtype is visible.
        Assert.False(late.CurrentRoom.CustomProperties.ContainsKey("round"));
    }

    [Fact]
    public void ActorsMaySetOnlyTheirOwnProperties()
    {
        using var relay = new RelayFixture();
        var owner = relay.InNewRoom("PRACTICE");
        var other = relay.JoinedRandom("PRACTICE");
        var raw = new PropertyTable
        {
            [ParameterCode.TARGET_ACTOR_NR] = owner.LocalActor!.ActorNumber,
            [ParameterCode.PROPERTIES] = new PropertyTable { ["rank"] = 99 },
        };
        // The raw peer can name another actor as the target, here the owner, whose number is in
        // the table above.
        using var peer = RawPeer.Connect(relay.Server);
        peer.JoinRandom("PRACTICE");
        peer.SendOperation(OperationCode.SET_PROPERTIES, raw);
        relay.PumpUntil(() => peer.Responses.Any(r => r.OperationCode == OperationCode.SET_PROPERTIES));
        Assert.Equal(ReturnCode.NOT_ALLOWED, peer.Responses.Last().ReturnCode);
        // Leaves time for a wrongly broadcast change to arrive; without it the check below could
        // pass too early.
        relay.PumpFor(50);
        Assert.False(other.CurrentRoom!.GetActor(1)!.CustomProperties.ContainsKey("rank"));
    }

    [Fact]
    public void AnEmptyRoomCloses()
    {
        using var relay = new RelayFixture();
        var owner = relay.InNewRoom("PRACTICE");
        // Taken before leaving, because CurrentRoom is null afterwards.
        var name = owner.CurrentRoom!.Name;
        owner.LeaveRoom();
        relay.PumpUntil(() => owner.State == ClientState.ConnectedToMaster);
        Assert.Null(owner.CurrentRoom);

        owner.JoinRoom(name);
        // The join by name must be answered before the room count and the log are checked; the
        // refusal shows that the name went with the room.
        relay.PumpUntil(() => owner.LastResponse(OperationCode.JOIN_ROOM) != null);
        Assert.Equal(ReturnCode.ROOM_DOES_NOT_EXIST, owner.LastResponse(OperationCode.JOIN_ROOM)!.ReturnCode);
        Assert.Equal(0, relay.Server.Stats.Rooms);
        Assert.Contains(relay.Log, line => line.StartsWith("room closed", StringComparison.Ordinal));
    }
}
