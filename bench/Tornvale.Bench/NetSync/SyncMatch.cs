using Tornvale.Battle;
using Tornvale.Core;
using Tornvale.Relay;

namespace Tornvale.Bench.NetSync;

/// <summary>
/// A relay and its clients on one in-memory network, stepped in lockstep at 60 frames a second. The latency and
/// loss are owner to observer, end to end: each of the two hops through the relay gets half the delay and the
/// loss that makes the given share over both.
/// </summary>
internal sealed class SyncMatch : IDisposable
{
    public const double FRAME = 1.0 / 60.0;

    private readonly RelayServer m_Server;
    private double m_Ms;
    private long m_AdvancedMs;

    public SyncMatch(int latencyMs, double lossPercent, int seed, bool legacy, int clients)
    {
        double hopLoss = 1 - Math.Sqrt(1 - lossPercent / 100.0);
        Network = new InMemoryNetwork(new InMemoryNetworkOptions
        {
            Seed = seed, FixedDelayMs = latencyMs / 2, LossRate = hopLoss,
        });
        m_Server = new RelayServer(new RelayServerOptions { DisconnectTimeoutMs = 3000, Network = Network });
        m_Server.Start(0, background: false);
        for (int i = 0; i < clients; i++) Clients.Add(new SyncClient(m_Server.Address, Network, "pilot" + (i + 1), legacy));
        LatencyMs = latencyMs;
        Legacy = legacy;
    }

    public bool Legacy { get; }

    public InMemoryNetwork Network { get; }

    public RelayServerStats RelayStats => m_Server.Stats;

    public List<SyncClient> Clients { get; } = [];

    public int LatencyMs { get; }

    public double Seconds { get; private set; }

    /// <summary>One frame for every client, one relay turn and the same time on the network.</summary>
    public void Step()
    {
        foreach (var c in Clients) c.Step(FRAME);
        Seconds += FRAME;
        m_Server.Poll();
        m_Ms += FRAME * 1000;
        long due = (long)m_Ms;
        if (due > m_AdvancedMs)
        {
            Network.Advance((int)(due - m_AdvancedMs));
            m_AdvancedMs = due;
        }
    }

    public void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        double end = Seconds + seconds;
        while (!condition())
        {
            if (Seconds > end) throw new TimeoutException("Timed out waiting until " + what);
            Step();
        }
    }

    /// <summary>Brings every client into one running match of the mode; the first one is the master.</summary>
    /// <param name="pickups">Whether pickups appear; scripted flights keep every ship as it is.</param>
    public void Start(MainController.BattleType mode, bool pickups = true)
    {
        foreach (var c in Clients)
        {
            foreach (var dm in c.Main.BattleTypes.OfType<DeathmatchBattle>())
            {
                dm.PlayersMax = Clients.Count;
                dm.BattleDuration = 3600;
                if (!pickups) dm.BonusRespawnInterval = 1_000_000;
            }
        }
        RunUntil(() => Clients.TrueForAll(c => c.Main.State == MainController.StateType.MENU), "every client reaches the menu");
        Clients[0].With(() => Clients[0].Main.StartGame(0, mode));
        RunUntil(() => Clients[0].Main.State == MainController.StateType.BATTLE_PREPARING
            || Clients[0].Main.State == MainController.StateType.BATTLE_ACTIVE, "the room exists");
        foreach (var c in Clients.Skip(1)) c.With(() => c.Main.StartGame(0, mode));
        RunUntil(() => Clients.TrueForAll(c => c.Main.State == MainController.StateType.BATTLE_ACTIVE), "the match runs everywhere");
        RunUntil(() => Clients.TrueForAll(c => c.Main.Players.Values.All(p => p.Entity != null)), "every ship flies everywhere");
    }

    public void Dispose()
    {
        foreach (var c in Clients) c.Dispose();
        m_Server.Dispose();
    }
}
