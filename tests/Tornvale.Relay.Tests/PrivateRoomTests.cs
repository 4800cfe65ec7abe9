/*
 * Covers private rooms, which are entered by a short code: how a typed code is cleaned up, how
 * wrong and outdated codes are refused, and how guessing is limited per peer and per address. Most
 * tests run on a RelayFixture, while the lobby test uses a NodeRig with two shards. In each, a
 * host creates the room and its code is read from CurrentRoom once the host is inside. OtherCode
 * turns that code into a well-formed wrong one, and TryCode sends a code and returns the answer to
 * that very try.
 */
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

public sealed class PrivateRoomTests
{
    /// <summary>
    /// These are ordinary room options; the room becomes private through CreatePrivateRoom, not
    /// through anything set here.
    /// </summary>
    private static RoomOptions Private(string gtype, byte maxPlayers = 10) => RelayFixture.Options(gtype, maxPlayers);

    [Fact]
    public void AFriendJoinsByTheCodeAsTypedWhileMatchmakingNeverOffersTheRoom()
    {
        using var relay = new RelayFixture();
        var host = relay.Connected("host");
        Assert.True(host.CreatePrivateRoom(Private("DEATHMATCH")));
        relay.PumpUntil(() => host.InRoom);
        var code = host.CurrentRoom!.Code;
        Assert.NotNull(code);
        Assert.Equal(RoomCodes.LENGTH, code.Length);
        Assert.All(code, c => Assert.Contains(c, RoomCodes.ALPHABET));
        Assert.False(host.CurrentRoom.IsVisible);

        var stranger = relay.Connected("stranger");
        // The filter fits the room's mode, so the miss can only come from the room being private.
        stranger.JoinRandomRoom(RelayFixture.Filter("DEATHMATCH"), 0);
        relay.PumpUntil(() => stranger.LastResponse(OperationCode.JOIN_RANDOM_ROOM) != null);
        Assert.Equal(ReturnCode.NO_MATCH_FOUND, stranger.LastResponse(OperationCode.JOIN_RANDOM_ROOM)!.ReturnCode);
        // The room's name alone does not let anybody in: only the code does, through its limit.
        stranger.JoinRoom(host.CurrentRoom.Name);
        relay.PumpUntil(() => stranger.LastResponse(OperationCode.JOIN_ROOM) != null);
        Assert.Equal(ReturnCode.ROOM_DOES_NOT_EXIST, stranger.LastResponse(OperationCode.JOIN_ROOM)!.ReturnCode);

        var friend = relay.Connected("friend");
        // A code such as ABC234 is sent as " abc-234 ", so the join succeeds only if case, dash
        // and spaces are evened out before the lookup.
        Assert.True(friend.JoinRoomByCode(" " + code[..3].ToLowerInvariant() + "-" + code[3..] + " "));
        relay.PumpUntil(() => friend.InRoom);
        Assert.Equal(host.CurrentRoom.Name, friend.CurrentRoom!.Name);
        Assert.Equal(code, friend.CurrentRoom.Code);
        Assert.Equal("DEATHMATCH", friend.CurrentRoom.CustomProperties["gtype"]);
        // The host hears of the join separately from the friend, so its player count may lag
        // behind and has to be waited for.
        relay.PumpUntil(() => host.CurrentRoom.PlayerCount == 2);
        Assert.False(friend.IsWatcher);
    }

    /// <summary>
    /// The label is shown when the return code is not the expected one. "ABCDE0" has the right
    /// length but holds a character outside the alphabet; the others with fixed text are three and
    /// seven characters long, where a code has six.
    /// </summary>
    public static TheoryData<string, string> WrongCodes => new()
    {
        { "a code no room has", "" },
        { "too short", "ABC" },
        { "a look-alike letter", "ABCDE0" },
        { "too long", "ABCDEFG" },
    };

    [Theory]
    [MemberData(nameof(WrongCodes))]
    public void AWrongCodeIsRefusedWithAClearMessage(string what, string typed)
    {
        using var relay = new RelayFixture();
        var host = relay.Connected("host");
        host.CreatePrivateRoom(Private("DUEL", 2));
        relay.PumpUntil(() => host.InRoom);
        var code = host.CurrentRoom!.Code!;
        // The room's code is not known until the room exists, so the row for an unused code is
        // filled in here with one that is well formed but differs from it.
        if (typed.Length == 0)
            typed = OtherCode(code);

        var friend = relay.Connected("friend");
        friend.JoinRoomByCode(typed);
        relay.PumpUntil(() => friend.LastResponse(OperationCode.JOIN_ROOM) != null);
        var answer = friend.LastResponse(OperationCode.JOIN_ROOM)!;
        Assert.True(answer.ReturnCode == ReturnCode.CODE_NOT_FOUND, what);
        // Both kinds of refusal share one return code and differ only in the message. "ABC" fails
        // on length and "ABCDE0" on Normalize, so both are "not a room code"; only a well-formed
        // code gets as far as "No room has the code".
        Assert.Contains(typed.Trim().Length == RoomCodes.LENGTH && RoomCodes.Normalize(typed) != null ? "No room has the code" : "is not a room code", answer.DebugMessage);
        Assert.Equal(ClientState.ConnectedToMaster, friend.State);
    }

    [Fact]
    public void TheCodeOfAnEndedRoomIsRefused()
    {
        using var relay = new RelayFixture();
        var host = relay.Connected("host");
        host.CreatePrivateRoom(Private("PRACTICE"));
        relay.PumpUntil(() => host.InRoom);
        var code = host.CurrentRoom!.Code!;
        host.LeaveRoom();
        // Both conditions matter: the host being back on the master does not by itself show that
        // the server has dropped the room, and until then the code could still work.
        relay.PumpUntil(() => host.State == ClientState.ConnectedToMaster && relay.Server.Stats.Rooms == 0);

        var friend = relay.Connected("friend");
        friend.JoinRoomByCode(code);
        relay.PumpUntil(() => friend.LastResponse(OperationCode.JOIN_ROOM) != null);
        Assert.Equal(ReturnCode.CODE_NOT_FOUND, friend.LastResponse(OperationCode.JOIN_ROOM)!.ReturnCode);
        // The return code is the same as for a code that was never given out, so the message is
        // what tells an ended room apart.
        Assert.Contains("has ended", friend.LastResponse(OperationCode.JOIN_ROOM)!.DebugMessage);
    }

    [Fact]
    public void AGuesserRunsOutOfTriesAndTheRightCodeThenWaitsToo()
    {
        var options = new RelayServerOptions();
        // Three tries are allowed at once and further ones come back at one a minute, so the
        // fourth try in a row is refused.
        options.Limits.CodeJoinBurst = 3;
        options.Limits.CodeJoinsPerMinute = 1;
        using var relay = new RelayFixture(options);
        var host = relay.Connected("host");
        host.CreatePrivateRoom(Private("DEATHMATCH"));
        relay.PumpUntil(() => host.InRoom);
        var code = host.CurrentRoom!.Code!;

        var guesser = relay.Connected("guesser");
        for (var i = 0; i < 3; i++)
            Assert.Equal(ReturnCode.CODE_NOT_FOUND, TryCode(relay, guesser, OtherCode(code)).ReturnCode);
        // This is the right code, and it is still refused: the limit holds whatever the code is,
        // so the answer does not reveal to a guesser that it was correct.
        var refused = TryCode(relay, guesser, code);
        Assert.Equal(ReturnCode.RATE_LIMITED, refused.ReturnCode);
        Assert.Contains("Too many codes", refused.DebugMessage);
        Assert.False(guesser.InRoom);

        // Another peer has tries of its own (loopback is exempt from the address's share).
        var friend = relay.Connected("friend");
        Assert.Equal(ReturnCode.OK, TryCode(relay, friend, code).ReturnCode);
    }

    [Fact]
    public void PeersOfOneAddressShareItsTries()
    {
        var options = new RelayServerOptions();
        // The test's clients all connect from loopback, which would otherwise be exempt from the
        // limit per address.
        options.Limits.ExemptLoopback = false;
        options.Limits.CodeJoinBurstPerAddress = 4;
        options.Limits.CodeJoinsPerMinutePerAddress = 1;
        using var relay = new RelayFixture(options);
        var host = relay.Connected("host");
        host.CreatePrivateRoom(Private("DEATHMATCH"));
        relay.PumpUntil(() => host.InRoom);
        var code = host.CurrentRoom!.Code!;

        var guessers = new[] { relay.Connected("g1"), relay.Connected("g2") };
        // Two guessers with two tries each use up the address's four. The third peer has made no
        // try of its own, yet its first is refused, even with the right code.
        foreach (var guesser in guessers)
        {
            for (var i = 0; i < 2; i++)
                Assert.Equal(ReturnCode.CODE_NOT_FOUND, TryCode(relay, guesser, OtherCode(code)).ReturnCode);
        }
        var third = relay.Connected("g3");
        var refused = TryCode(relay, third, code);
        Assert.Equal(ReturnCode.RATE_LIMITED, refused.ReturnCode);
        // The wording shows that the address's limit was hit and not the peer's own.
        Assert.Contains("this address", refused.DebugMessage);
    }

    /// <summary>
    /// The same steps run once on the in-memory network and once on real sockets, where the node
    /// uses its own threads.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThroughTheLobbyACodeFindsItsShardAndGuessesAreLimited(bool inMemory)
    {
        var options = new RelayNodeOptions();
        // Two wrong codes use up the burst, so the third try is refused although it carries the
        // right code.
        options.Relay.Limits.CodeJoinBurst = 2;
        options.Relay.Limits.CodeJoinsPerMinute = 1;
        using var rig = new NodeRig(shards: 2, inMemory, options);
        var host = rig.Connected("host");
        host.CreatePrivateRoom(Private("DUEL", 2));
        rig.RunUntil(() => host.InRoom, "create a private room");
        var code = host.CurrentRoom!.Code!;
        Assert.NotNull(code);

        var stranger = rig.Connected("stranger");
        stranger.JoinRandomRoom(RelayFixture.Filter("DUEL"), 0);
        rig.RunUntil(() => stranger.LastResponse(OperationCode.JOIN_RANDOM_ROOM) != null, "miss the private room");
        Assert.Equal(ReturnCode.NO_MATCH_FOUND, stranger.LastResponse(OperationCode.JOIN_RANDOM_ROOM)!.ReturnCode);
        stranger.JoinRoomByCode(OtherCode(code));
        rig.RunUntil(() => stranger.LastResponse(OperationCode.JOIN_ROOM) != null, "hear of a wrong code");
        Assert.Equal(ReturnCode.CODE_NOT_FOUND, stranger.LastResponse(OperationCode.JOIN_ROOM)!.ReturnCode);
        stranger.JoinRoomByCode(OtherCode(code));
        // An answer to the earlier try is already stored, so waiting for a non-null LastResponse
        // would return at once with the old one. Counting the answers waits for the new one.
        rig.RunUntil(() => stranger.Responses.Count(r => r.OperationCode == OperationCode.JOIN_ROOM) == 2, "be refused");
        Assert.Equal(ReturnCode.CODE_NOT_FOUND, stranger.LastResponse(OperationCode.JOIN_ROOM)!.ReturnCode);
        stranger.JoinRoomByCode(code);
        rig.RunUntil(() => stranger.Responses.Count(r => r.OperationCode == OperationCode.JOIN_ROOM) == 3, "be rate-limited");
        Assert.Equal(ReturnCode.RATE_LIMITED, stranger.LastResponse(OperationCode.JOIN_ROOM)!.ReturnCode);

        // A new peer has its own tries, so the stranger's spent burst does not stand in its way.
        var friend = rig.Connected("friend");
        friend.JoinRoomByCode(code.ToLowerInvariant());
        rig.RunUntil(() => friend.InRoom, "join by code");
        Assert.Equal(host.CurrentRoom.Name, friend.CurrentRoom!.Name);
        rig.RunUntil(() => host.CurrentRoom.PlayerCount == 2, "see the friend");
    }

    [Fact]
    public void CodesAreNormalizedAndNeverHoldLookAlikes()
    {
        Assert.DoesNotContain('0', RoomCodes.ALPHABET);
        Assert.DoesNotContain('O', RoomCodes.ALPHABET);
        Assert.DoesNotContain('1', RoomCodes.ALPHABET);
        Assert.DoesNotContain('I', RoomCodes.ALPHABET);
        Assert.DoesNotContain('L', RoomCodes.ALPHABET);
        // Separators and white space, tabs included, are dropped and letters are raised to upper
        // case.
        Assert.Equal("ABC234", RoomCodes.Normalize("abc-234"));
        Assert.Equal("ABC234", RoomCodes.Normalize(" ab c2 34\t"));
        // Five and seven characters are refused for their length; "ABCD1O" has six but contains
        // look-alikes, which are refused and not swapped for a similar letter.
        Assert.Null(RoomCodes.Normalize("ABC23"));
        Assert.Null(RoomCodes.Normalize("ABC2345"));
        Assert.Null(RoomCodes.Normalize("ABCD1O"));
        Assert.Null(RoomCodes.Normalize(null));
        var drawn = Enumerable.Range(0, 200).Select(_ => RoomCodes.New()).ToList();
        // A drawn code must come through Normalize unchanged, which means it already has the right
        // length, case and alphabet.
        Assert.All(drawn, c => Assert.Equal(c, RoomCodes.Normalize(c)));
        // The codes are random, so a few repeats are tolerated: at least 191 of the 200 must
        // differ.
        Assert.True(drawn.Distinct().Count() > 190);
    }

    /// <summary>
    /// Moves the first character one place on in the alphabet, the last one wrapping round to the
    /// first, and keeps the rest. The result is well formed and never equal to the input, as long
    /// as the code is not empty and starts with a character of the alphabet. It is a wrong code
    /// only while no other room happens to have it.
    /// </summary>
    internal static string OtherCode(string code)
    {
        var first = RoomCodes.ALPHABET[(RoomCodes.ALPHABET.IndexOf(code[0]) + 1) % RoomCodes.ALPHABET.Length];
        return first + code[1..];
    }

    /// <summary>
    /// Sends one code and waits for the answer to it, whether accepted or refused. The answers are
    /// counted before sending, because an earlier try's answer would otherwise be taken for this
    /// one. JoinRoomByCode must return true, so the client has to be in a state where it can send
    /// the request.
    /// </summary>
    private static OperationResponse TryCode(RelayFixture relay, TestClient client, string code)
    {
        var before = client.Responses.Count(r => r.OperationCode == OperationCode.JOIN_ROOM);
        Assert.True(client.JoinRoomByCode(code));
        relay.PumpUntil(() => client.Responses.Count(r => r.OperationCode == OperationCode.JOIN_ROOM) > before);
        return client.LastResponse(OperationCode.JOIN_ROOM)!;
    }
}
