/*
 * Sets up the fixture of the combat tests: a scene with a registered range host, and lists that
 * record the damage reports and sounds it raises. A test adds players, spawns their ships, fires
 * projectiles from the pool and then moves time on with Run. The lists keep growing for the life
 * of the arena.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;
using Tornvale.Range;
using Tornvale.Relay;

namespace Tornvale.Tests.Combat;

/// <summary>A headless arena on a manual clock: the range host, the content, and what was reported.</summary>
internal sealed class Arena
{
    /// <summary>
    /// The test scene has to exist first, because Scene reads from it.
    /// </summary>
    public Arena()
    {
        Test = new TestScene();
        Host = RangeHost.Register(Scene);
        Host.DamageSent += (s, t, d, id) => Reports.Add((s, t, d, id));
        Host.SoundPlayed += (name, _) => Sounds.Add(name);
    }

    public TestScene Test { get; }

    public Scene Scene => Test.Scene;

    public RangeHost Host { get; }

    public ArenaContent Content => Host.Content;

    public List<(PlayerController? Source, PlayerController Target, int Damage, short Id)> Reports { get; } = [];

    public List<string> Sounds { get; } = [];

    public PlayerController Player(int actor, bool local = false, bool bot = false, string nick = "Pilot")
    {
        var p = new PlayerController(nick, actor, local, new PropertyTable()) { IsBot = bot };
        Host.AddPlayer(p);
        return p;
    }

    public PlayerEntity Ship(PlayerController p, float x = 0f, float y = 0f) => Host.Spawn(p, new Vector2(x, y));

    /// <summary>Takes a projectile from the pool and fires it from a point along a direction.</summary>
    public T Shoot<T>(string template, Entity owner, Vector2 from, Vector2 dir) where T : BaseBulletEntity
    {
        var b = Host.BulletsPool.Spawn<T>(template, new Vector3(from, 0f), Quaternion.Identity);
        // The direction may have any length but zero, as normalising a zero vector gives NaN.
        b.Initialize(new Vector3(Vector2.Normalize(dir), 0f), 0, owner);
        return b;
    }

    /// <summary>Runs frames of one fixed step each.</summary>
    public void Run(float seconds, float frame = 0.02f)
    {
        // Rounds because a float quotient can fall just below the whole number, and truncating
        // would lose a frame. 0.1 s gives 5 frames of 0.02 s.
        int n = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < n; i++) Scene.Tick(frame);
    }

    public bool IsSpawned(Component c) => Host.BulletsPool.IsSpawned(c.SceneObject) || Host.PlayersPool.IsSpawned(c.SceneObject);

    /// <summary>
    /// Warnings count as errors here.
    /// </summary>
    public int Errors => Test.Logs.Count(l => l.Severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Warning);
}
