using System.Diagnostics;
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;
using Tornvale.Range;
using Tornvale.Relay;

namespace Tornvale.Bench;

/// <summary>
/// One simulated battle frame: 10 ships flying and firing continuously with about 300 live
/// projectiles, hits reported and applied; time per frame beside a 60 Hz budget, bytes per frame.
/// </summary>
public static class CombatBench
{
    private const int SHIPS = 10;
    private const int PROJECTILES = 300;
    private const float FRAME = 1f / 60f;
    private const double BUDGET_MS = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 3000;
        Console.WriteLine($"combat bench: {frames} frames, {SHIPS} ships firing, {PROJECTILES} live projectiles");
        var scene = new Scene(new SceneOptions { TimeSource = new ManualTimeSource(), Seed = 7, Name = "combat bench" });
        var host = RangeHost.Register(scene);
        var ships = new List<PlayerEntity>(SHIPS);
        host.BotBrain = Fly;
        for (int i = 0; i < SHIPS; i++)
        {
            var bot = new PlayerController("Bot" + i, -101 - i, false, new PropertyTable()) { IsBot = true };
            host.AddPlayer(bot);
            float a = i * MathF.Tau / SHIPS;
            ships.Add(host.Spawn(bot, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 4f));
        }
        var pool = host.BulletsPool;
        pool.Preload(ArenaContent.GUN_BULLET, PROJECTILES + 100);
        var random = new Random(3);
        long hits = 0;
        host.DamageSent += (_, _, _, _) => hits++;

        void Frame()
        {
            // Top the field up to the target count from the ships' guns.
            for (int k = 0; pool.Spawned.Count < PROJECTILES && k < PROJECTILES; k++)
            {
                var ship = ships[random.Next(SHIPS)];
                float a = random.NextSingle() * MathF.Tau;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                var b = pool.Spawn<BaseBulletEntity>(ArenaContent.GUN_BULLET, ship.Transform.Position + dir * 0.6f, Quaternion.Identity);
                b.Initialize(dir, 0, ship);
            }
            scene.Tick(FRAME);
        }

        for (int i = 0; i < 3000; i++) Frame(); // warm-up: pools and contact tables reach their working size
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long live = 0;
        hits = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Frame();
            live += pool.Spawned.Count;
        }
        double ms = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency / frames * 1000.0;
        long total = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double bytes = total / (double)frames;
        Console.WriteLine($"  frame: {ms:F3} ms/frame ({ms / BUDGET_MS * 100.0:F1}% of the {BUDGET_MS:F1} ms budget), {bytes:F1} B/frame allocated ({total} B in all)");
        Console.WriteLine($"    live projectiles on average: {live / (double)frames:F0}; hits reported: {hits / (double)frames:F2} per frame");
        return total == 0 && ms < BUDGET_MS ? 0 : 1;
    }

    /// <summary>Circle, and keep the trigger down while the aim sweeps round; ships are kept alive so the fight goes on.</summary>
    private static void Fly(PlayerEntity ship)
    {
        float t = ship.Scene.Clock.Time + ship.Controller!.ActorNumber;
        ship.MoveInputDirection = new Vector2(MathF.Cos(t * 0.7f), MathF.Sin(t * 0.7f)) * 60f;
        ship.AimDirection = new Vector2(MathF.Cos(t * 1.9f), MathF.Sin(t * 1.9f)) * 60f;
        ship.RestoreHealth();
    }
}
