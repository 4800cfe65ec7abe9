/*
 * Checks which rooms random matchmaking hands out and which it passes over: wrong mode, full,
 * closed, hidden, changed, unlisted or of another app version. Each test starts its own
 * RelayFixture and sets up rooms through connected clients. Requests are answered later, so a test
 * pumps until the reply or the room shows on the client, and only then asserts.
 */
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

public sealed class MatchmakingTests
{
    [Fact]
    public void JoinRandomMissesOtherModes_CreatedRoomIsFoundByTheNextPlayer()
    {
        using var relay = new RelayFixture();
        // A room of another mode exists from the start, so the first miss comes from the filter
        // and not from an empty server.
        var practice = relay.InNewRoom("PRACTICE", "p");

        var first = relay.Connected("a");
        first.JoinRandomRoom(RelayFixture.Filter("DEATHMATCH"), 0);
        relay.PumpUntil(() => first.LastResponse(OperationCode.JOIN_RANDOM_ROOM) != null);
        Assert.NotEqual(ReturnCode.OK, first.LastResponse(OperationCode.JOIN_RANDOM_ROOM)!.ReturnCode);
        // A miss must leave the client on the master, because the CreateRoom call that follows is
        // made from there.
        Assert.Equal(ClientState.ConnectedToMaster, first.State);

        first.CreateRoom(null, RelayFixture.Options("DEATHMATCH", 10));
        relay.PumpUntil(() => first.InRoom);
        var second = relay.JoinedRandom("DEATHMATCH", "b");

        Assert.Equal(first.CurrentRoom!.Name, second.CurrentRoom!.Name);
        Assert.NotEqual(practice.CurrentRoom!.Name, second.CurrentRoom.Name);
        Assert.Equal((byte)10, second.CurrentRoom.MaxPlayers);
        Assert.Equal("DEATHMATCH", second.CurrentRoom.CustomProperties["gtype"]);
        // The creator is actor 1 and the joiner actor 2. The keys are sorted first, so the check
        // does not depend on the table's own order.
        Assert.Equal([1, 2], second.CurrentRoom.Actors.Keys.Order());

        // A new join with another filter finds the other mode's room.
        second.LeaveRoom();
        // Leaving only starts here. The next join has to wait until the client is back on the
        // master.
        relay.PumpUntil(() => second.State == ClientState.ConnectedToMaster);
        second.JoinRandomRoom(RelayFixture.Filter("PRACTICE"), 0);
        relay.PumpUntil(() => second.InRoom);
        Assert.Equal(practice.CurrentRoom.Name, second.CurrentRoom!.Name);
    }

    [Fact]
    public void EleventhPlayerMissesTheFullRoom()
    {
        using var relay = new RelayFixture();
        var master = relay.InNewRoom("DEATHMATCH");
        // The creator holds a place too, so nine joins fill the room: 1 + 9 = 10.
        for (var i = 0; i < 9; i++)
            relay.JoinedRandom("DEATHMATCH");
        relay.PumpUntil(() => master.CurrentRoom!.PlayerCount == 10);

        var eleventh = relay.Connected();
        eleventh.JoinRandomRoom(RelayFixture.Filter("DEATHMATCH"), 0);
        relay.PumpUntil(() => eleventh.LastResponse(OperationCode.JOIN_RANDOM_ROOM) != null);
        Assert.Equal(ReturnCode.NO_MATCH_FOUND, eleventh.LastResponse(OperationCode.JOIN_RANDOM_ROOM)!.ReturnCode);

        // The same full room gives two different answers: a random join finds no candidate, while
        // a join by name finds the room and reports it full.
        eleventh.JoinRoom(master.CurrentRoom!.Name);
        relay.PumpUntil(() => eleventh.LastResponse(OperationCode.JOIN_ROOM) != null);
        Assert.Equal(ReturnCode.ROOM_FULL, eleventh.LastResponse(OperationCode.JOIN_ROOM)!.ReturnCode);
    }

    /// <summary>
    /// Each row pairs a label, shown if the assertion fails, with a change the owner makes to a
    /// room that matched before. The last row keeps the key but swaps the string for a number, so a
    /// filter for "DEATHMATCH" must not match it.
    /// </summary>
    public static TheoryData<string, Action<RelayClient>> Unmatchable => new()
    {
        { "closed", c => c.SetRoomProperties(null, isOpen: false) },
        { "invisible", c => c.SetRoomProperties(null, isVisible: false) },
        { "mode changed", c => c.SetRoomProperties(RelayFixture.Filter("DUEL")) },
        { "value of another type", c => c.SetRoomProperties(new PropertyTable { ["gtype"] = 7 }) },
    };

    [Theory]
    [MemberData(nameof(Unmatchable))]
    public void RoomsThatNoLongerQualifyAreNotMatched(string why, Action<RelayClient> change)
    {
        using var relay = new RelayFixture();
        var owner = relay.InNewRoom("DEATHMATCH");
        change(owner);
        // The server must have answered the change before the seeker asks, or the seeker could
        // still be matched against the room's old state.
        relay.PumpUntil(() => owner.LastResponse(OperationCode.SET_PROPERTIES) != null);

        var seeker = relay.Connected();
        seeker.JoinRandomRoom(RelayFixture.Filter("DEATHMATCH"), 0);
        relay.PumpUntil(() => seeker.LastResponse(OperationCode.JOIN_RANDOM_ROOM) != null);
        Assert.True(seeker.LastResponse(OperationCode.JOIN_RANDOM_ROOM)!.ReturnCode != ReturnCode.OK, why);
    }

    [Fact]
    public void OnlyLobbyListedPropertiesMatch_AndAppsAreSeparate()
    {
        using var relay = new RelayFixture();
        var owner = relay.Connected();
        // The property is set on the room, but these options name no lobby properties, so the
        // filter has nothing to match even though the value is equal.
        owner.CreateRoom("unlisted", new RoomOptions { CustomRoomProperties = RelayFixture.Filter("DUEL") });
        relay.PumpUntil(() => owner.InRoom);
        relay.InNewRoom("PRACTICE");

        var seeker = relay.Connected();
        seeker.JoinRandomRoom(RelayFixture.Filter("DUEL"), 0);
        // This filter does fit the PRACTICE room on the same server, so only the differing app
        // version can cause the miss.
        var otherVersion = relay.Connected(appVersion: "2.0");
        otherVersion.JoinRandomRoom(RelayFixture.Filter("PRACTICE"), 0);
        // The asserts read Responses[0], so the join's reply has to be the first entry in each
        // client's list.
        relay.PumpUntil(() => seeker.Responses.Count > 0 && otherVersion.Responses.Count > 0);

        Assert.Equal(ReturnCode.NO_MATCH_FOUND, seeker.Responses[0].ReturnCode);
        Assert.Equal(ReturnCode.NO_MATCH_FOUND, otherVersion.Responses[0].ReturnCode);
    }
}
