/*
 * Measures three engine costs and exits with 0 only if none of the measured loops allocated on the
 * calling thread; the times and ratios are printed but decide nothing. Run passes one frame count
 * to FrameCost, PhysicsCost and PoolCost, which each build their own scene so that they share no
 * state. Each of them warms its scene up, reads the byte counter and the clock, runs the measured
 * loop, then times a plain reference and hands both figures to Report. The warm-up has to come
 * before the counters are read, or one-time growth would count as a per-frame allocation.
 */
using System.Diagnostics;
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Bench;

/// <summary>
/// Engine host costs: one frame of a scene with 2,000 active components, trigger contacts of a
/// battle-sized crowd, and pool spawn/despawn; each beside a plain reference measured in this run.
/// </summary>
public static class EngineBench
{
    private const int COMPONENTS = 2000;
    private const float FRAME = 0.02f; // exactly one fixed step per frame

    public static int Run(string[] args)
    {
        // A missing, unreadable, zero or negative first argument falls back to 5000 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 5000;
        Console.WriteLine($"engine bench: {frames} frames, {COMPONENTS} components");
        bool ok = true;
        // The &= operator does not short-circuit, so a part that allocated still lets the later
        // parts run and print.
        ok &= FrameCost(frames);
        ok &= PhysicsCost(frames);
        ok &= PoolCost(frames);
        return ok ? 0 : 1;
    }

    private static Scene NewScene() => new(new SceneOptions { TimeSource = new ManualTimeSource(), Seed = 1, Name = "bench" });

    private static bool FrameCost(int frames)
    {
        var scene = NewScene();
        for (int i = 0; i < COMPONENTS; i++)
        {
            var obj = scene.CreateObject($"w{i}");
            // Lays the objects out in rows of 50, 0.1 apart: object 1999 gets (49, 39) * 0.1 =
            // (4.9, 3.9).
            obj.Transform.Position2D = new Vector2(i % 50, i / 50) * 0.1f;
            // Even indices update per frame and odd ones per fixed step, 1,000 of each; the plain
            // list below alternates the same way.
            if (i % 2 == 0) obj.AddComponent<UpdateWorker>();
            else obj.AddComponent<FixedWorker>();
        }
        for (int i = 0; i < 200; i++) scene.Tick(FRAME);

        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) scene.Tick(FRAME);
        double sceneUs = Elapsed(t0) / frames * 1e6;
        // The counter covers this thread only, so what other threads allocate would not show here.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        var plain = new List<PlainWorker>(COMPONENTS);
        for (int i = 0; i < COMPONENTS; i++) plain.Add(i % 2 == 0 ? new PlainUpdateWorker() : new PlainFixedWorker());
        for (int i = 0; i < 200; i++) PlainFrame(plain);
        t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) PlainFrame(plain);
        double plainUs = Elapsed(t0) / frames * 1e6;

        Report("frame (2,000 components)", sceneUs, plainUs, bytes / (double)frames, "plain loop of 2,000 virtual calls");
        return bytes == 0;
    }

    private static void PlainFrame(List<PlainWorker> workers)
    {
        // The scene makes three passes (fixed, update, late update); so does the reference.
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < workers.Count; i++) workers[i].Step(FRAME);
        }
    }

    /// <summary>
    /// Times a frame of moving 440 circles, casting one ray and ticking the scene, against a loop
    /// that moves the same circles and tests each pair by distance. The scene's figure includes the
    /// moves and the ray, not the physics step alone.
    /// </summary>
    private static bool PhysicsCost(int frames)
    {
        const int SHIPS = 40, BULLETS = 400;
        var scene = NewScene();
        // The fixed seed gives the same starting layout on each run, spread over -15 to 15 on both
        // axes.
        var rng = new Random(5);
        var bodies = new List<Transform>();
        for (int i = 0; i < SHIPS + BULLETS; i++)
        {
            bool ship = i < SHIPS;
            var obj = scene.CreateObject(ship ? "ship" : "bullet");
            obj.Layer = ship ? Layers.PLAYER : Layers.PLAYER_BULLET;
            obj.Transform.Position2D = new Vector2(rng.NextSingle() * 30f - 15f, rng.NextSingle() * 30f - 15f);
            obj.AddComponent<CircleCollider>().Radius = ship ? 0.5f : 0.1f;
            bodies.Add(obj.Transform);
        }
        // Bullets are excluded from touching each other, which leaves the scene ship-bullet and
        // ship-ship pairs to consider.
        scene.Physics.SetLayerCollision(Layers.PLAYER_BULLET, Layers.PLAYER_BULLET, false);
        // One list serves every ray; a new list per call would itself add to the bytes that must
        // come out as zero.
        var hits = new List<RaycastHit>();
        void Move(int frame)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                // Each body drifts by at most 0.05 per axis per frame, with a phase set by its
                // index, so the bodies do not move in step and contacts keep changing.
                var p = bodies[i].Position2D + new Vector2(MathF.Sin(frame * 0.05f + i), MathF.Cos(frame * 0.03f + i)) * 0.05f;
                bodies[i].Position2D = p;
            }
            scene.Physics.Raycast(Vector2.Zero, Vector2.UnitY, 10f, Layers.Mask(Layers.PLAYER), hits);
        }
        for (int i = 0; i < 200; i++)
        {
            Move(i);
            scene.Tick(FRAME);
        }
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            Move(i);
            scene.Tick(FRAME);
        }
        double us = Elapsed(t0) / frames * 1e6;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;

        // Reference: the same moves and every pair tested by brute force.
        var centres = new Vector2[bodies.Count];
        // The reference starts from wherever the measured loop left the bodies, so its near pairs
        // come from later positions than those the scene saw.
        t0 = Stopwatch.GetTimestamp();
        int contacts = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                centres[i] = bodies[i].Position2D + new Vector2(MathF.Sin(frame * 0.05f + i), MathF.Cos(frame * 0.03f + i)) * 0.05f;
                bodies[i].Position2D = centres[i];
            }
            for (int i = 0; i < centres.Length; i++)
            {
                for (int j = i + 1; j < centres.Length; j++)
                {
                    // 0.36 is (0.5 + 0.1) squared, the touching distance of a ship and a bullet.
                    // It is applied to all 440 * 439 / 2 = 96,580 pairs, whatever their kinds.
                    if (Vector2.DistanceSquared(centres[i], centres[j]) < 0.36f) contacts++;
                }
            }
        }
        double bruteUs = Elapsed(t0) / frames * 1e6;
        Report($"physics frame ({SHIPS} ships, {BULLETS} bullets, 1 ray)", us, bruteUs, bytes / (double)frames, $"brute-force pair loop ({contacts} near pairs)");
        return bytes == 0;
    }

    /// <summary>
    /// Times spawning and despawning in batches of 200, leaving out the scene tick in between. The
    /// allocation check is wider than the timing: it covers whole cycles, tick included.
    /// </summary>
    private static bool PoolCost(int frames)
    {
        const int BATCH = 200;
        var scene = NewScene();
        var pool = scene.Pools.GetOrCreate("Bullets");
        pool.AddTemplate("bullet", s =>
        {
            // The template is created inactive, so building it does not put a live bullet into the
            // scene.
            var obj = s.CreateObject("bullet", active: false);
            obj.AddComponent<CircleCollider>().Radius = 0.1f;
            obj.AddComponent<SpriteRenderer>().Shape = SpriteShape.Capsule;
            obj.AddComponent<PooledMover>();
            return obj;
        });
        // Shared with Cycle, which adds only its spawn and despawn spans; it is set back to zero
        // after the warm-up.
        long ticks = 0;
        void Cycle()
        {
            long c0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < BATCH; i++) pool.Spawn("bullet", new Vector3(i * 0.01f, 0f, 0f), Quaternion.Identity);
            long c1 = Stopwatch.GetTimestamp();
            scene.Tick(FRAME); // the spawned objects live one frame: Start, FixedUpdate, contacts
            long c2 = Stopwatch.GetTimestamp();
            // Empties the field again, so each cycle starts with the same 200 objects available
            // for reuse.
            pool.DespawnAll();
            ticks += c1 - c0 + Stopwatch.GetTimestamp() - c2;
        }
        for (int i = 0; i < 50; i++) Cycle();
        // 5000 frames give 500 cycles, or 100,000 spawn and despawn pairs; small frame counts
        // still get 10 cycles.
        int cycles = Math.Max(10, frames / 10);
        ticks = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < cycles; i++) Cycle();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double perOpUs = ticks / (double)Stopwatch.Frequency / (cycles * BATCH) * 1e6;
        long t0;

        // Reference: the cheapest possible pool, a stack of plain objects.
        var stack = new Stack<PlainUpdateWorker>();
        var out1 = new List<PlainUpdateWorker>(BATCH);
        for (int i = 0; i < BATCH; i++) stack.Push(new PlainUpdateWorker());
        t0 = Stopwatch.GetTimestamp();
        for (int c = 0; c < cycles; c++)
        {
            for (int i = 0; i < BATCH; i++)
            {
                var w = stack.Pop();
                w.Position = new Vector2(i * 0.01f, 0f);
                out1.Add(w);
            }
            // Pushing from the last to the first puts the stack back in its earlier order, so each
            // cycle pops the same objects in the same sequence.
            for (int i = out1.Count - 1; i >= 0; i--) stack.Push(out1[i]);
            out1.Clear();
        }
        double stackUs = Elapsed(t0) / (cycles * BATCH) * 1e6;
        Report($"pool spawn+despawn (batches of {BATCH})", perOpUs, stackUs, bytes / (double)(cycles * BATCH), "stack pop+push of plain objects", unit: "op"); // bytes include the frames between batches
        return bytes == 0;
    }

    /// <summary>
    /// Seconds since t0. The cast to double keeps the division from dropping the fraction.
    /// </summary>
    private static double Elapsed(long t0) => (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;

    /// <summary>
    /// Both times must be in microseconds per the same unit, as the ratio divides one by the other;
    /// above 1 the engine is slower than its reference.
    /// </summary>
    private static void Report(string what, double us, double referenceUs, double bytesPer, string reference, string unit = "frame")
    {
        Console.WriteLine($"  {what}: {us:F2} us/{unit}, {bytesPer:F1} B/{unit} allocated");
        Console.WriteLine($"    reference, {reference}: {referenceUs:F2} us/{unit}; ratio {us / referenceUs:F1}x");
    }
}
