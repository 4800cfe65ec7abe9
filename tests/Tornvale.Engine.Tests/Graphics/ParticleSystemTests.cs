/*
 * Drives ParticleSystem by hand through Emit, Play and Simulate, so that particle counts, motion,
 * size and colour can be worked out from the elapsed time. Make supplies a system that does not
 * start by itself; the play-on-enable test builds its own and ticks the scene instead. Times are
 * chosen so that lifetimes either end at a known step or outlast the test, which keeps the
 * expected counts simple.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Graphics;

public class ParticleSystemTests
{
    private readonly Scene m_Scene = TestScenes.Create();

    private ParticleSystem Make(int capacity = 64, Vector2? at = null)
    {
        // The object starts inactive so that PlayOnEnable is already false when SetActive enables
        // the component; otherwise the system would begin playing before a test has set it up.
        var obj = m_Scene.CreateObject("fx", active: false);
        obj.Transform.Position2D = at ?? Vector2.Zero;
        var ps = obj.AddComponent(new ParticleSystem(capacity));
        ps.PlayOnEnable = false;
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void EmitIsCappedByCapacity_AndParticlesDieAfterTheirLifetime()
    {
        var ps = Make(capacity: 8);
        ps.StartLifetime = FloatRange.Constant(0.5f);
        ps.Emit(20);
        Assert.Equal(8, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        ps.Simulate(0.49f);
        Assert.Equal(8, ps.ParticleCount);
        // Total age is now 0.49 + 0.02 = 0.51 s, just past the 0.5 s lifetime, so all eight
        // particles go in this step.
        ps.Simulate(0.02f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void RateAndBursts_EmitOverTheCycle_ThenStop()
    {
        var ps = Make(capacity: 256);
        ps.StartLifetime = FloatRange.Constant(10f);
        ps.Duration = 1f;
        ps.EmissionRate = 50f;
        ps.Bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 7)];
        ps.Play();
        for (int i = 0; i < 60; i++) ps.Simulate(0.02f); // 1.2 s: past the end of the cycle
        Assert.False(ps.IsEmitting);
        // The bursts give 5 + 7 and the rate gives 50 per second for 1 s. One fewer is accepted
        // because the summed float steps may fall just short of the last particle. The 10 s
        // lifetime means none have died.
        Assert.InRange(ps.ParticleCount, 5 + 7 + 49, 5 + 7 + 50);
    }

    [Fact]
    public void Looping_KeepsEmittingAndRefiresBursts()
    {
        var ps = Make(capacity: 256);
        ps.StartLifetime = FloatRange.Constant(10f);
        ps.Duration = 0.5f;
        ps.Loop = true;
        ps.Bursts = [new ParticleBurst(0f, 3)];
        ps.Play();
        for (int i = 0; i < 100; i++) ps.Simulate(0.02f); // 2 s: four cycles
        Assert.True(ps.IsEmitting);
        // Four cycles of 0.5 s with a burst of 3 make 12. The exact count also requires that a
        // burst for a fifth cycle has not fired at the 2 s mark and that the rate, left at its
        // default, adds nothing.
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void MotionSizeAndColourFollowTheSettings()
    {
        var ps = Make(at: new Vector2(1, 1));
        ps.StartLifetime = FloatRange.Constant(1f);
        ps.StartSpeed = FloatRange.Constant(2f);
        ps.ConeAngle = 0f; // straight along the object's up
        ps.Gravity = new Vector2(0, -4f);
        ps.StartSize = FloatRange.Constant(0.2f);
        ps.SizeEndScale = 0f;
        ps.StartColor = new Color(1f, 0.5f, 0f, 1f);
        ps.Emit(1);
        ps.Simulate(0.5f);

        var p = ps.Particles[0];
        Assert.Equal(1f, p.Position.X, 4);
        // Velocity is updated before position: 2 - 4 * 0.5 = 0, so Y stays at 1. Moving first with
        // the old velocity would give 2.
        Assert.Equal(1f + (2f - 4f * 0.5f) * 0.5f, p.Position.Y, 4); // semi-implicit step
        Assert.Equal(0.1f, p.Size, 4);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), p.Color); // hue kept, alpha halfway to the end's 0
    }

    [Fact]
    public void SameSeed_SameParticles()
    {
        static Particle[] Run()
        {
            // Each run gets a fresh scene with the same seed, so the random speeds and circle
            // positions must repeat exactly.
            var scene = TestScenes.Create(seed: 3);
            var ps = scene.CreateObject("fx").AddComponent(new ParticleSystem(16));
            ps.StartSpeed = new FloatRange(1f, 3f);
            ps.EmitShape = ParticleEmitShape.Circle;
            ps.ShapeRadius = 1f;
            ps.Emit(16);
            ps.Simulate(0.1f);
            return ps.Particles.ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void PlayOnEnable_RestartsWhenEnabled_AndDisablingClears()
    {
        var obj = m_Scene.CreateObject("fx", active: false);
        var ps = obj.AddComponent(new ParticleSystem(16));
        ps.Bursts = [new ParticleBurst(0f, 4)];
        obj.SetActive(true);
        m_Scene.Tick(0.02f);
        Assert.Equal(4, ps.ParticleCount);
        obj.SetActive(false);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void SimulationAllocatesNothing()
    {
        var ps = Make(capacity: 512);
        ps.EmissionRate = 1000f;
        ps.Loop = true;
        ps.StartLifetime = new FloatRange(0.2f, 0.4f);
        ps.Play();
        // One second of warm-up is longer than the 0.4 s maximum lifetime, so particles are
        // already dying and being replaced when measuring starts. At most about 400 are alive,
        // below the capacity of 512.
        for (int i = 0; i < 50; i++) ps.Simulate(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) ps.Simulate(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
