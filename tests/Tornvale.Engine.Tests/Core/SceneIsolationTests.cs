/*
 * Checks that two scenes living side by side do not affect each other's clock, current-scene
 * marker, random numbers, pools, services or physics. Each test builds two scenes with
 * TestScenes.Create, ticks or changes one and asserts on the other. The nested Probe component
 * counts its updates and notes which scene was current while it ran, which a test cannot see from
 * outside a tick.
 */
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Core;

public class SceneIsolationTests
{
    [Fact]
    public void TwoScenes_TickIndependently_AndEachSeesItselfAsCurrent()
    {
        var a = TestScenes.Create();
        var b = TestScenes.Create();
        var pa = a.CreateObject("p").AddComponent<Probe>();
        var pb = b.CreateObject("p").AddComponent<Probe>();

        for (int i = 0; i < 5; i++) a.Tick(0.02f);
        b.Tick(0.02f);

        Assert.Equal(5, pa.Updates);
        Assert.Equal(1, pb.Updates);
        Assert.Same(a, pa.SeenCurrent);
        Assert.Same(b, pb.SeenCurrent);
        // The marker is set only while a scene ticks, so it is null again here although both
        // probes saw their own scene in it.
        Assert.Null(Scene.Current);
        Assert.Equal(0.1f, a.Clock.Time, 4);
        Assert.Equal(0.02f, b.Clock.Time, 4);
    }

    [Fact]
    public void SameSeed_SameRandomSequence_WithoutSharing()
    {
        var a = TestScenes.Create(seed: 7);
        var b = TestScenes.Create(seed: 7);
        int first = a.Random.Next();
        // This second draw matters: with a shared generator, b would now return the third value of
        // the sequence instead of the first.
        a.Random.Next();
        Assert.Equal(first, b.Random.Next());
    }

    [Fact]
    public void PoolsPhysicsAndServices_ArePerScene()
    {
        var a = TestScenes.Create();
        var b = TestScenes.Create();
        a.Pools.GetOrCreate("fx").AddTemplate("spark", s => s.CreateObject("spark"));
        a.SetService(new object());
        a.Physics.SetLayerCollision(Layers.PLAYER, Layers.ENEMY, false);
        a.CreateObject("c").AddComponent<CircleCollider>();

        Assert.False(b.Pools.Contains("fx"));
        Assert.Null(b.GetService<object>());
        Assert.True(b.Physics.GetLayerCollision(Layers.PLAYER, Layers.ENEMY));
        Assert.Empty(b.Physics.Colliders);
        Assert.Single(a.Physics.Colliders);

        // Objects of one scene cannot be parented into another.
        var foreign = b.CreateObject("x");
        Assert.Throws<InvalidOperationException>(() => foreign.Transform.SetParent(a.Objects[0].Transform));
    }

    private sealed class Probe : Component
    {
        public int Updates { get; private set; }

        public Scene? SeenCurrent { get; private set; }

        protected internal override void Update()
        {
            Updates++;
            SeenCurrent = Scene.Current;
        }
    }
}
