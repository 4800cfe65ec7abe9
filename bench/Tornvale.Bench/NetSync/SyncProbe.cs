using System.Numerics;
using Tornvale.Combat;

namespace Tornvale.Bench.NetSync;

/// <summary>
/// Watches every client's copies of every other ship, frame by frame, against the ship itself (on its owner's
/// client, or on the master for a bot): position error, the largest jump of a drawn copy against the ship's top
/// travel in that frame, whether each client's health matches the master's of the last 150 ms, and how late an
/// observer sees a burst of fire start.
/// </summary>
internal sealed class SyncProbe
{
    public const double HEALTH_WINDOW = 0.15;

    private readonly SyncMatch m_Match;
    private readonly Dictionary<(int Observer, int Player), (short Id, Vector2 Pos)> m_Last = [];
    private readonly Dictionary<short, List<(double Time, int Health)>> m_MasterHealth = [];
    private readonly Dictionary<int, bool> m_OwnerFiring = [];
    private readonly Dictionary<(int Observer, int Player), bool> m_CopyFiring = [];
    private readonly Dictionary<(int Observer, int Player), Queue<double>> m_FireStarts = [];
    private List<long> m_UpAtStart = [];
    private List<long> m_DownAtStart = [];
    private double m_Start;

    public SyncProbe(SyncMatch match) => m_Match = match;

    public List<float> Errors { get; } = [];

    public List<float> BotErrors { get; } = [];

    public float MaxJumpRatio { get; private set; }

    public long HealthSamples { get; private set; }

    public long HealthMatches { get; private set; }

    /// <summary>Mismatches below the master's present value (this client took a hit first) and the others.</summary>
    public long HealthAhead { get; private set; }

    public long HealthBehind { get; private set; }

    public List<float> FireDelaysMs { get; } = [];

    /// <summary>Frames in which a drawn copy moved more than 1.5 times its ship's top travel.</summary>
    public int Jumps { get; private set; }

    public double UpBytesPerSecond { get; private set; }

    public double DownBytesPerSecond { get; private set; }

    /// <summary>Starts counting traffic and snaps from here.</summary>
    public void Begin()
    {
        m_Start = m_Match.Seconds;
        m_UpAtStart = m_Match.Clients.Select(c => c.Main.NetworkGame.BytesOut).ToList();
        m_DownAtStart = m_Match.Clients.Select(c => c.Main.NetworkGame.BytesIn).ToList();
    }

    /// <summary>Per client: the most any one sent and received per second since <see cref="Begin"/>.</summary>
    public void End()
    {
        double seconds = Math.Max(1e-6, m_Match.Seconds - m_Start);
        var ups = m_Match.Clients.Select(c => c.Main.NetworkGame.BytesOut);
        var downs = m_Match.Clients.Select(c => c.Main.NetworkGame.BytesIn);
        UpBytesPerSecond = ups.Zip(m_UpAtStart).Max(x => x.First - x.Second) / seconds;
        DownBytesPerSecond = downs.Zip(m_DownAtStart).Max(x => x.First - x.Second) / seconds;
    }

    /// <summary>Samples the frame that just ran.</summary>
    public void Sample()
    {
        double now = m_Match.Seconds;
        var master = m_Match.Clients.FirstOrDefault(c => c.Main.NetworkGame.IsMasterClient);
        if (master == null) return;
        RecordMasterHealth(master, now);
        RecordOwnerFire(master, now);
        foreach (var observer in m_Match.Clients)
        {
            int me = observer.Actor;
            foreach (var player in observer.Main.Players.Values)
            {
                if (player.IsLocal) continue;
                var copy = player.Entity;
                var truth = TrueShip(master, player.ActorNumber, player.IsBot);
                var key = (me, player.ActorNumber);
                if (copy == null || truth == null || copy.Id != truth.Id)
                {
                    m_Last.Remove(key);
                    m_CopyFiring.Remove(key);
                    continue;
                }
                float error = Vector2.Distance(copy.BodyPosition, truth.BodyPosition);
                (player.IsBot ? BotErrors : Errors).Add(error);
                if (m_Last.TryGetValue(key, out var last) && last.Id == copy.Id)
                {
                    float top = MathF.Max(MathF.Max(copy.TopSpeed, truth.TopSpeed), copy.CurrentSpeed / 0.75f) * (float)SyncMatch.FRAME;
                    float jump = Vector2.Distance(copy.BodyPosition, last.Pos);
                    if (top > 0f) MaxJumpRatio = MathF.Max(MaxJumpRatio, jump / top);
                    if (top > 0f && jump > 1.5f * top) Jumps++;
                }
                m_Last[key] = (copy.Id, copy.BodyPosition);
                if (observer != master) SampleHealth(copy, master, now);
                SampleFire(key, copy, now);
            }
        }
    }

    private PlayerEntity? TrueShip(SyncClient master, int actor, bool bot)
    {
        if (bot) return master.Main.Players.TryGetValue(actor, out var p) ? p.Entity : null;
        var owner = m_Match.Clients.FirstOrDefault(c => c.Actor == actor);
        return owner?.Main.ControlledPlayer?.Entity;
    }

    private void RecordMasterHealth(SyncClient master, double now)
    {
        foreach (var p in master.Main.Players.Values)
        {
            if (p.Entity is not { } ship) continue;
            if (!m_MasterHealth.TryGetValue(ship.Id, out var list)) m_MasterHealth[ship.Id] = list = [];
            if (list.Count == 0 || list[^1].Health != ship.Health) list.Add((now, ship.Health));
            while (list.Count > 2 && list[1].Time < now - HEALTH_WINDOW) list.RemoveAt(0);
        }
    }

    private void SampleHealth(PlayerEntity copy, SyncClient master, double now)
    {
        if (!m_MasterHealth.TryGetValue(copy.Id, out var list) || list.Count == 0) return;
        // A ship the master has destroyed has no health of the master's to match until the kill arrives.
        if (!master.Main.Players.Values.Any(p => p.Entity?.Id == copy.Id)) return;
        HealthSamples++;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Health == copy.Health)
            {
                HealthMatches++;
                return;
            }
            if (list[i].Time < now - HEALTH_WINDOW) break;
        }
        if (copy.Health < list[^1].Health) HealthAhead++;
        else HealthBehind++;
    }

    private void RecordOwnerFire(SyncClient master, double now)
    {
        foreach (var owner in m_Match.Clients)
        {
            foreach (var p in owner.Main.Players.Values)
            {
                // Humans on their own clients, bots on the master.
                if (!(p.IsLocal || (p.IsBot && owner == master)) || p.Entity is not { } ship) continue;
                bool firing = ship.AimDirection.LengthSquared() > PlayerEntity.FIRE_THRESHOLD_SQR;
                m_OwnerFiring.TryGetValue(p.ActorNumber, out bool was);
                m_OwnerFiring[p.ActorNumber] = firing;
                if (!firing || was) continue;
                foreach (var observer in m_Match.Clients)
                {
                    if (observer == owner) continue;
                    var key = (observer.Actor, p.ActorNumber);
                    if (!m_FireStarts.TryGetValue(key, out var queue)) m_FireStarts[key] = queue = new();
                    queue.Enqueue(now);
                }
            }
        }
    }

    private void SampleFire((int, int) key, PlayerEntity copy, double now)
    {
        bool firing = copy.AimDirection.LengthSquared() > PlayerEntity.FIRE_THRESHOLD_SQR;
        m_CopyFiring.TryGetValue(key, out bool was);
        m_CopyFiring[key] = firing;
        if (!firing || was || !m_FireStarts.TryGetValue(key, out var queue)) return;
        while (queue.Count > 0 && now - queue.Peek() > 1.0) queue.Dequeue();
        if (queue.Count > 0) FireDelaysMs.Add((float)((now - queue.Dequeue()) * 1000));
    }
}
