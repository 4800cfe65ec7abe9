/*
 * Takes clients from the menu into rooms and back, and compares what each one then holds as its
 * room, players and state. Where clients are to share a room, the first must have reached
 * `BATTLE_PREPARING` before the next calls `StartGame`, so that there is a room to find. Calls on
 * a client go through `With`; the answers arrive only while the harness steps the relay and the
 * clients. The last two tests cover the way back to the menu, after a lost relay and after leaving
 * a battle.
 */
using Tornvale.Battle;
using Tornvale.Core;
using Tornvale.Net;
using Tornvale.Relay;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Net;

/// <summary>Several headless clients in one process, matched through the relay (in memory, and on loopback end to end).</summary>
public class RoomScenarioTests
{
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void ClientsMeetInOneDeathmatchRoom(int count, bool udp)
    {
        using var relay = udp ? RelayHarness.Udp() : new RelayHarness();
        var clients = relay.StartInMenu(count);

        clients[0].With(() => clients[0].Main.StartGame(1, BattleType.DEATHMATCH));
        relay.RunUntil(() => clients[0].State == StateType.BATTLE_PREPARING, "the first client has created its room");
        var room = clients[0].Main.NetworkGame.CurrentRoom!;
        Assert.Equal("DEATHMATCH", room.CustomProperties[NetworkController.GAME_TYPE_KEY]);
        Assert.Equal(NetworkController.MAX_ROOM_PLAYERS, room.MaxPlayers);

        foreach (var c in clients.Skip(1)) c.With(() => c.Main.StartGame(1, BattleType.DEATHMATCH));
        // The state alone is not enough: a client can be in the room before the others' joins have
        // reached it, so the player count is awaited too.
        relay.RunUntilAll(c => c.State == StateType.BATTLE_PREPARING && c.Main.Players.Count == count, "everyone is in the room and sees everyone");

        var actors = clients.Select(c => c.ActorNumber).OrderBy(n => n).ToArray();
        foreach (var c in clients)
        {
            Assert.Equal(room.Name, c.Main.NetworkGame.CurrentRoom!.Name);
            // The list includes the client itself, so all clients must hold the same set of actor
            // numbers.
            Assert.Equal(actors, c.Main.Players.Keys.OrderBy(n => n));
            Assert.IsType<DeathmatchBattle>(c.Main.CurrentBattle);
            Assert.True(c.Main.Players[c.ActorNumber].IsLocal);
        }
        // The joined client published its look and rank for the others.
        relay.RunUntil(() => clients[0].Main.Players[clients[1].ActorNumber].CanRespawn, "the properties of the second client arrive");
    }

    [Fact]
    public void JoiningCopiesTheRoomIntoPlayersAndKeepsWhatWasThere()
    {
        using var relay = new RelayHarness();
        var clients = relay.StartInMenu(2);
        clients[0].With(() => clients[0].Main.StartGame(1, BattleType.DEATHMATCH));
        relay.RunUntil(() => clients[0].State == StateType.BATTLE_PREPARING, "the room exists");

        // A deathmatch waits for its players, so no bots join while the roster is compared.
        var joiner = clients[1];
        joiner.With(() => joiner.Main.StartGame(1, BattleType.DEATHMATCH));
        // Put in before the join completes, to show that filling the list from the room leaves an
        // entry already there alone. Its negative number keeps it apart from the room's actors,
        // and the count of 3 awaited below is two actors plus this bot.
        var bot = new PlayerController(-101) { IsBot = true };
        joiner.Main.Players[-101] = bot;
        relay.RunUntil(() => joiner.State == StateType.BATTLE_PREPARING && joiner.Main.Players.Count == 3, "the joiner lists the room");

        Assert.Same(bot, joiner.Main.Players[-101]);
        Assert.Equal(new[] { -101, clients[0].ActorNumber, joiner.ActorNumber }.Order(), joiner.Main.Players.Keys.Order());
        // The same objects, not equal copies: a change to an actor in the room is therefore a
        // change to the player record. The bot is left out because it is no actor of the room.
        Assert.All(joiner.Main.Players.Values.Where(p => !p.IsBot), p => Assert.Same(joiner.Main.NetworkGame.CurrentRoom!.GetActor(p.ActorNumber), p));

        // The one who stays sees the joiner leave.
        joiner.With(joiner.Main.cb_FinishGameNoAds);
        // The room outlives the joiner: the first client drops that one record and keeps its own.
        relay.RunUntil(() => clients[0].Main.Players.Count == 1, "the leave arrives");
        Assert.True(clients[0].Main.Players.ContainsKey(clients[0].ActorNumber));
    }

    [Fact]
    public void AnEmptyNicknameIsReplacedOnTheWireButNotStored()
    {
        using var relay = new RelayHarness();
        // The profile is seeded while the client is being set up, because the name is taken from
        // the stored settings on the way to the menu.
        var host = relay.AddClient(seedProfile: p => p.SetString("nick", "Host"));
        var blank = relay.AddClient(seedProfile: p => p.SetString("nick", ""));
        relay.RunUntilAll(c => c.State == StateType.MENU, "both reach the menu");
        Assert.Matches("^RandomPlayer[0-9]{4}$", blank.Main.Nickname); // a stored name breaking the rule is set aside
        host.With(() => host.Main.StartGame(1, BattleType.PRACTICE));
        relay.RunUntil(() => host.State == StateType.BATTLE_PREPARING, "the room exists");
        blank.With(() => blank.Main.StartGame(1, BattleType.PRACTICE));
        // The player record can exist before its name has arrived, so a name that is not empty is
        // awaited, not just the entry.
        relay.RunUntil(() => host.Main.Players.TryGetValue(blank.ActorNumber, out var p) && p.NickName.Length > 0, "the joiner's name arrives");
        Assert.Matches("^RandomPlayer[0-9]{4}$", host.Main.Players[blank.ActorNumber].NickName);
        // The made-up name lives in memory only; no name is left under the key in the stored
        // settings.
        Assert.False(blank.Prefs.HasKey("nick"));
        Assert.Equal("Host", blank.Main.Players[host.ActorNumber].NickName);
    }

    [Fact]
    public void StartingAnotherModeCreatesItsOwnRoom()
    {
        using var relay = new RelayHarness();
        var clients = relay.StartInMenu(2);
        clients[0].With(() => clients[0].Main.StartGame(1, BattleType.PRACTICE));
        relay.RunUntil(() => clients[0].State == StateType.BATTLE_PREPARING, "the practice room exists");
        clients[1].With(() => clients[1].Main.StartGame(1, BattleType.DEATHMATCH));
        relay.RunUntil(() => clients[1].State == StateType.BATTLE_PREPARING, "the deathmatch room exists");
        Assert.NotEqual(clients[0].Main.NetworkGame.CurrentRoom!.Name, clients[1].Main.NetworkGame.CurrentRoom!.Name);
        // The key is written out here, so a change to its name on the wire fails this test even if
        // the constant changes with it.
        Assert.Equal("DEATHMATCH", clients[1].Main.NetworkGame.CurrentRoom!.CustomProperties["gtype"]);
        // Had the second client landed in the practice room, it would list two players.
        Assert.Single(clients[1].Main.Players);
    }

    [Fact]
    public void LosingTheRelayRunsOneReconnectPerClientAndReturnsToTheMenu()
    {
        // End to end on a real port: the relay really goes away and comes back where it was.
        using var relay = RelayHarness.Udp();
        var clients = relay.StartInMenu(2);

        // With the relay down no attempt can succeed, so the clients stay in `AWAITING` and their
        // counters can be read at rest.
        relay.StopRelay();
        relay.RunUntilAll(c => c.Main.ReconnectAttempts == 1, "each client tried to reconnect once");
        Assert.All(clients, c => Assert.Equal(StateType.AWAITING, c.State));
        // The server's close comes as two status events; the second replaced the first sequence.
        Assert.All(clients, c => Assert.Equal(2, c.Main.ReconnectsStarted));

        relay.RestartRelay();
        relay.RunUntilAll(c => c.State == StateType.MENU, "every client is back in the menu");
        // Still 1: the attempt already under way brought the client back, with no further one
        // counted after the restart.
        Assert.All(clients, c => Assert.Equal(1, c.Main.ReconnectAttempts));
        Assert.All(clients, c => Assert.Equal(NetworkFixture.Text(c, "Connecting.."), NetworkFixture.Splash(c)));
    }

    [Fact]
    public void LeavingTheBattleGoesBackToTheMenuThroughAReconnect()
    {
        using var relay = new RelayHarness();
        var client = relay.StartInMenu(1)[0];
        // One client is enough, since the room is joined and being prepared before any opponent
        // comes.
        client.With(() => client.Main.StartGame(1, BattleType.DUEL));
        relay.RunUntil(() => client.State == StateType.BATTLE_PREPARING, "the duel room is joined");

        client.With(client.Main.cb_FinishGame);
        // Read before another frame is stepped: the call itself ends the battle, empties the
        // player list and sets the state. Only the return to the menu needs the relay.
        Assert.Equal(StateType.AWAITING, client.State);
        Assert.Null(client.Main.CurrentBattle);
        Assert.Empty(client.Main.Players);
        relay.RunUntil(() => client.State == StateType.MENU, "the client is back in the menu");
        Assert.False(client.Main.NetworkGame.InRoom);
    }
}
