/*
 * Checks that a pooled particle effect hands itself back to its pool once its particles are gone.
 * The constructor registers a "puff" template in a scene on a manual clock, and each test spawns
 * from it. SecondsUntilDespawned then ticks the scene until the pool no longer counts the object
 * as spawned. Time moves only through those ticks, so the measured spans are game time and do not
 * depend on the machine's speed.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Pools;

public class PooledParticleEffectTests
{
    private readonly Scene m_Scene = TestScenes.Create();
    private readonly ObjectPool m_Pool;

    public PooledParticleEffectTests()
    {
        m_Pool = m_Scene.Pools.GetOrCreate("Effects");
        m_Pool.AddTemplate("puff", scene =>
        {
            var obj = scene.CreateObject("puff", active: false);
            var ps = obj.AddComponent(new ParticleSystem(32));
            ps.Bursts = [new ParticleBurst(0f, 10)];
            ps.Duration = 0.1f;
            ps.StartLifetime = new FloatRange(0.6f, 0.7f);
            obj.AddComponent<PooledParticleEffect>();
            return obj;
        });
    }

    /// <summary>Seconds of game time until the pool has the object back, or -1 past the limit.</summary>
    private float SecondsUntilDespawned(SceneObject obj, float since, int limit = 200)
    {
        // Each tick is 0.02 s, so the default limit covers 4 s of game time and a limit of 150
        // covers 3 s.
        for (int frame = 1; frame <= limit; frame++)
        {
            m_Scene.Tick(0.02f);
            if (!m_Pool.IsSpawned(obj)) return m_Scene.Clock.Time - since;
        }
        return -1f;
    }

    [Fact]
    public void ReturnsItselfAtTheFirstHalfSecondCheckAfterItsParticlesDie()
    {
        var obj = m_Pool.Spawn("puff", Vector3.Zero, Quaternion.Identity);
        // Particles live up to 0.7 s: alive at the 0.5 s check, gone by the 1.0 s check.
        Assert.InRange(SecondsUntilDespawned(obj, 0f), 0.99f, 1.03f);
        Assert.False(obj.ActiveSelf);
        Assert.Empty(m_Pool.Spawned);
    }

    [Fact]
    public void ASpawnedAgainEffectReplaysAndReturnsAgain()
    {
        var obj = m_Pool.Spawn("puff", Vector3.Zero, Quaternion.Identity);
        Assert.InRange(SecondsUntilDespawned(obj, 0f), 0.99f, 1.03f);

        // The clock runs on between the two spawns, so the second span has to be measured from
        // here and not from zero.
        float respawned = m_Scene.Clock.Time;
        var again = m_Pool.Spawn("puff", new Vector3(2, 0, 0), Quaternion.Identity);
        Assert.Same(obj, again);
        m_Scene.Tick(0.02f);
        var ps = again.GetComponent<ParticleSystem>()!;
        Assert.Equal(10, ps.ParticleCount);
        // Compared to one decimal: an X near 2 shows the replay emitted at the new spawn position
        // and kept nothing from the first run at the origin.
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(2f, p.Position.X, 1));
        Assert.InRange(SecondsUntilDespawned(again, respawned), 0.99f, 1.03f);
    }

    [Fact]
    public void ALoopingEffectStaysUntilStopped()
    {
        var obj = m_Pool.Spawn("puff", Vector3.Zero, Quaternion.Identity);
        var ps = obj.GetComponent<ParticleSystem>()!;
        ps.Loop = true;
        // Three seconds pass several half-second checks, so a result of -1 means each of them left
        // the looping effect alone.
        Assert.Equal(-1f, SecondsUntilDespawned(obj, 0f, limit: 150));
        ps.Stop();
        // The last particles live up to 0.7 s; the next check after that returns the effect.
        Assert.InRange(SecondsUntilDespawned(obj, m_Scene.Clock.Time), 0.02f, 1.25f);
    }
}
