using Tornvale.Battle;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Harness;

/// <summary>Starting a deathmatch between the harness's clients, the way players do it from the menu.</summary>
internal static class MatchFixture
{
    public static DeathmatchBattle Deathmatch(GameClient c) => c.Main.BattleTypes.OfType<DeathmatchBattle>().Single();

    /// <summary>
    /// Brings <paramref name="count"/> new clients from the menu into one running deathmatch of exactly that
    /// many players; the first one is the master. <paramref name="configure"/> sets up each client's mode first;
    /// with <paramref name="shipsIn"/> it also waits until every ship flies on every client.
    /// </summary>
    public static List<GameClient> StartMatch(this RelayHarness relay, int count, Action<DeathmatchBattle>? configure = null,
        bool shipsIn = false)
    {
        var clients = relay.StartInMenu(count);
        foreach (var c in clients)
        {
            Deathmatch(c).PlayersMax = count;
            configure?.Invoke(Deathmatch(c));
        }
        clients[0].With(() => clients[0].Main.StartGame(0, BattleType.DEATHMATCH));
        relay.RunUntil(() => clients[0].State == StateType.BATTLE_PREPARING, "the room exists");
        foreach (var c in clients.Skip(1)) c.With(() => c.Main.StartGame(0, BattleType.DEATHMATCH));
        relay.RunUntilAll(c => c.State == StateType.BATTLE_ACTIVE, "the master starts the match for everyone");
        if (shipsIn)
            relay.RunUntilAll(x => x.Main.Players.Values.All(p => p.Entity != null), "every ship is in the arena everywhere", 30);
        return clients;
    }
}
