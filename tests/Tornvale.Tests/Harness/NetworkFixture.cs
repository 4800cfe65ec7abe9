using Tornvale.Core;
using Tornvale.Net;
using Tornvale.Relay;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Harness;

/// <summary>Helpers for scenarios about game messages inside one room.</summary>
internal static class NetworkFixture
{
    public static string Text(GameClient client, string term) => client.Main.Text.Get(term);

    public static string Splash(GameClient client) => client.Main.SplashText?.Value ?? "";

    /// <summary>A relay with <paramref name="count"/> clients in one deathmatch room; the first is the master.</summary>
    public static (RelayHarness Relay, List<GameClient> Clients) InOneRoom(int count)
    {
        var relay = new RelayHarness();
        var clients = relay.StartInMenu(count);
        clients[0].With(() => clients[0].Main.StartGame(0, BattleType.DEATHMATCH));
        relay.RunUntil(() => clients[0].State == StateType.BATTLE_PREPARING, "the room exists");
        foreach (var c in clients.Skip(1)) c.With(() => c.Main.StartGame(0, BattleType.DEATHMATCH));
        relay.RunUntilAll(c => c.State == StateType.BATTLE_PREPARING && c.Main.Players.Count == count, "everyone is in the room");
        return (relay, clients);
    }

    /// <summary>Records the game messages a client believed.</summary>
    public static List<(byte Kind, int Sender)> Accepted(GameClient client)
    {
        var list = new List<(byte, int)>();
        client.Main.NetworkGame.OnGameMessageAccepted += (kind, sender, _) => list.Add((kind, sender.ActorNumber));
        return list;
    }

    /// <summary>Sends a raw payload to the rest of the room, bypassing the game's own send operations.</summary>
    public static void Raw(GameClient from, PropertyTable payload) =>
        from.Main.NetworkGame.RaiseEvent(NetworkController.EVENT_CODE, payload, true, from.Main.NetworkGame.Channel0);
}
