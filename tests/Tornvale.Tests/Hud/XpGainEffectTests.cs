/*
 * Follows the floating experience text through its two-second flight and its return to the object
 * pool. PoolWithEffect registers a small template, tests spawn it and step the clock through Run,
 * then read position, scale and alpha. The second test spawns twice to show that a reused object
 * begins its flight afresh.
 */
using System.Numerics;
using Tornvale.Engine;
using Tornvale.Hud;

namespace Tornvale.Tests.Hud;

public class XpGainEffectTests
{
    private const double FRAME = 0.02;
    private const string TEMPLATE = "Xp";

    /// <summary>
    /// The effect sits on a child of the spawned root. The pool places the root, and the flight
    /// moves the child in local coordinates, so the two do not disturb each other.
    /// </summary>
    private static (TestScene Test, ObjectPool Pool) PoolWithEffect()
    {
        var test = new TestScene();
        var pool = test.Scene.Pools.GetOrCreate("Effects");
        pool.AddTemplate(TEMPLATE, s =>
        {
            var root = s.CreateObject("Effect");
            var text = s.CreateObject("Text", root.Transform);
            text.AddComponent<WorldText>();
            text.AddComponent<XpGainEffect>();
            return root;
        });
        return (test, pool);
    }

    private static void Run(TestScene test, double seconds)
    {
        // Rounds so that a quotient just below a whole number does not lose a frame.
        for (int i = 0, n = (int)Math.Round(seconds / FRAME); i < n; i++) test.Step(FRAME);
    }

    [Fact]
    public void TheTextDriftsTowardsTheViewerGrowsAndFadesOverTwoSeconds()
    {
        var (test, pool) = PoolWithEffect();
        var root = pool.Spawn(TEMPLATE, new Vector3(3f, 2f, 0f), Quaternion.Identity);
        var effect = root.GetComponentInChildren<XpGainEffect>()!;
        var label = root.GetComponentInChildren<WorldText>()!;
        effect.SetText("+75");
        Assert.Equal("+75", label.Text);
        Assert.Equal(1f, label.Color.A);
        Assert.Equal(new Vector3(XpGainEffect.START_SCALE), effect.Transform.LocalScale);

        Run(test, 1.0);
        // Halfway through two seconds alpha is about 0.5 and the text has moved about half a unit
        // along negative Z, towards the viewer.
        Assert.InRange(effect.Alpha, 0.49f, 0.51f);
        Assert.Equal(effect.Alpha, label.Color.A);
        Assert.InRange(effect.Transform.LocalPosition.Z, -0.51f, -0.49f);
        Assert.Equal(0f, effect.Transform.LocalPosition.X);
        Assert.InRange(effect.Transform.LocalScale.X, 0.199f, 0.201f);
        Assert.Equal(effect.Transform.LocalScale.X, label.CharacterSize);
        Assert.True(pool.IsSpawned(root));

        // Brings the total to 105 frames, or 2.1 seconds, just past the end of the flight. The
        // whole root must go back to the pool, not just the child with the text.
        Run(test, 1.1);
        Assert.False(pool.IsSpawned(root));
        Assert.Equal(0f, label.Color.A);
    }

    [Fact]
    public void EverySpawnStartsTheFlightOverEvenWithoutSetText()
    {
        var (test, pool) = PoolWithEffect();
        var first = pool.Spawn(TEMPLATE, Vector3.Zero, Quaternion.Identity);
        first.GetComponentInChildren<XpGainEffect>()!.SetText("+10");
        Run(test, 2.2);
        Assert.False(pool.IsSpawned(first));

        // A spawner may write the label directly, as the experience pickup does.
        var again = pool.Spawn(TEMPLATE, Vector3.One, Quaternion.Identity);
        // Getting the same object back is what gives the test its point: leftovers of the first
        // flight, such as an alpha of 0, would show here.
        Assert.Same(first, again);
        again.GetComponentInChildren<WorldText>()!.Text = "+75";
        var effect = again.GetComponentInChildren<XpGainEffect>()!;
        // These values must hold before any step and without SetText, so the spawn itself has to
        // reset the flight.
        Assert.Equal(1f, effect.Alpha);
        Assert.Equal(Vector3.Zero, effect.Transform.LocalPosition);
        Assert.Equal(new Vector3(XpGainEffect.START_SCALE), effect.Transform.LocalScale);
        test.Step(FRAME);
        Assert.True(pool.IsSpawned(again));
        // One frame of 0.02 seconds out of two takes off about 0.01, so alpha should be near 0.99.
        Assert.InRange(effect.Alpha, 0.98f, 1f);
    }
}
