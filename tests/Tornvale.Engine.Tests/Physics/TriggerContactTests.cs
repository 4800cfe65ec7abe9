/*
 * Places circles, runs physics steps and checks which OnTriggerEnter calls arrive. Body builds an
 * object with a collider and a Hits component, and Hits records the name of each collider it is
 * told about, so its list is the history of contacts begun. Moves and state changes take effect on
 * contacts at the next step, which is why assertions follow a call to Steps or Tick. Later tests
 * compare the contact count with a brute-force check and measure allocations.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Physics;

public class TriggerContactTests
{
    private readonly Scene m_Scene = TestScenes.Create();

    /// <summary>
    /// With the default radius of 0.5, two bodies touch when their centres are at most 1 apart; the
    /// positions in the tests are chosen around that limit.
    /// </summary>
    private (SceneObject Obj, CircleCollider Collider, Hits Hits) Body(string name, Vector2 at, float radius = 0.5f, int layer = Layers.DEFAULT)
    {
        var obj = m_Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position2D = at;
        var col = obj.AddComponent<CircleCollider>();
        col.Radius = radius;
        var hits = obj.AddComponent<Hits>();
        return (obj, col, hits);
    }

    [Fact]
    public void EnterIsCalledOncePerContact_OnBothSides_AndAgainAfterSeparation()
    {
        var a = Body("a", new Vector2(0, 0));
        var b = Body("b", new Vector2(5, 0));
        m_Scene.Steps(2);
        Assert.Empty(a.Hits.Others);

        b.Obj.Transform.Position2D = new Vector2(0.8f, 0);
        // Three steps with the circles overlapping still give one entry, because a contact that
        // persists is not announced again.
        m_Scene.Steps(3);
        Assert.Equal(["b"], a.Hits.Others);
        Assert.Equal(["a"], b.Hits.Others);

        b.Obj.Transform.Position2D = new Vector2(3, 0);
        // At least one step must see the circles apart. Without it the pair would still count as
        // the same contact and the second entry would be missing.
        m_Scene.Steps(1);
        b.Obj.Transform.Position2D = new Vector2(0.5f, 0);
        m_Scene.Steps(1);
        Assert.Equal(["b", "b"], a.Hits.Others);
    }

    [Fact]
    public void EveryActiveComponentOfTheObjectHears_DisabledOnesDoNot()
    {
        var a = Body("a", Vector2.Zero);
        var second = a.Obj.AddComponent<Hits>();
        var off = a.Obj.AddComponent<Hits>();
        // The component is disabled while its object stays active, so this isolates the
        // per-component check from the per-object one.
        off.Enabled = false;
        Body("b", new Vector2(0.5f, 0));
        m_Scene.Steps(1);
        Assert.Single(a.Hits.Others);
        Assert.Single(second.Others);
        Assert.Empty(off.Others);
    }

    [Theory]
    [InlineData(Layers.PLAYER, Layers.PLAYER_BULLET, false, 0)]
    [InlineData(Layers.PLAYER_BULLET, Layers.PLAYER, false, 0)] // the matrix is symmetric
    [InlineData(Layers.PLAYER, Layers.ENEMY_BULLET, false, 1)]  // other pairs unaffected
    [InlineData(Layers.PLAYER, Layers.PLAYER_BULLET, true, 1)]
    public void LayerMatrixIsRespected(int layerA, int layerB, bool collide, int expected)
    {
        // The matrix is set for one fixed pair while the bodies take their layers from the row, so
        // the rows can swap the order or use a different pair.
        m_Scene.Physics.SetLayerCollision(Layers.PLAYER, Layers.PLAYER_BULLET, collide);
        var a = Body("a", Vector2.Zero, layer: layerA);
        Body("b", new Vector2(0.5f, 0), layer: layerB);
        m_Scene.Steps(1);
        Assert.Equal(expected, a.Hits.Others.Count);
    }

    [Fact]
    public void CollidersOfOneObjectNeverMeet_ChildObjectsDo()
    {
        var a = Body("a", Vector2.Zero);
        a.Obj.AddComponent<CircleCollider>();
        m_Scene.Steps(1);
        Assert.Empty(a.Hits.Others);

        // The child lies on top of its parent at the origin. It is a separate object, so being
        // related does not exempt it from contacts as sharing an object does.
        var child = m_Scene.CreateObject("child", a.Obj.Transform);
        child.AddComponent<CircleCollider>();
        m_Scene.Steps(1);
        Assert.Equal(["child", "child"], a.Hits.Others); // one contact per collider of 'a'
    }

    [Fact]
    public void DisabledOrDestroyedColliders_DropOut_AndReEnablingStartsANewContact()
    {
        var a = Body("a", Vector2.Zero);
        var b = Body("b", new Vector2(0.5f, 0));
        m_Scene.Steps(1);
        Assert.Single(a.Hits.Others);

        b.Obj.SetActive(false);
        m_Scene.Steps(1);
        Assert.Equal(0, m_Scene.Physics.ContactCount);
        // The running total in a.Hits grows by one for each new contact: 1 at the start, 2 after
        // the object returns, 3 after the collider alone is switched off and on.
        b.Obj.SetActive(true);
        m_Scene.Steps(1);
        Assert.Equal(2, a.Hits.Others.Count);

        b.Collider.Enabled = false;
        m_Scene.Steps(1);
        b.Collider.Enabled = true;
        m_Scene.Steps(1);
        Assert.Equal(3, a.Hits.Others.Count);

        m_Scene.Destroy(b.Obj);
        m_Scene.Steps(2);
        Assert.DoesNotContain(m_Scene.Physics.Colliders, c => c.SceneObject == b.Obj);
        Assert.Equal(3, a.Hits.Others.Count);
    }

    [Fact]
    public void DespawnedAndRespawnedInOneFrame_CountsAsANewContact()
    {
        var ship = Body("ship", Vector2.Zero);
        var bullet = Body("bullet", new Vector2(0.5f, 0));
        m_Scene.Steps(1);
        // Both changes happen between two steps, so no step sees the bullet gone. Comparing
        // overlaps from step to step would miss it; pooled bullets reused within a frame depend on
        // the contact being forgotten.
        bullet.Obj.SetActive(false);
        bullet.Obj.SetActive(true);
        m_Scene.Steps(1);
        Assert.Equal(2, ship.Hits.Others.Count);
    }

    [Fact]
    public void ADisablingHandler_StopsTheContactsThatFollow()
    {
        var bullet = Body("bullet", Vector2.Zero);
        bullet.Hits.DeactivateOnHit = true;
        // Both ships overlap the bullet at distance 0.8 but are 1.6 apart, so they never touch
        // each other and their lists can only hold the bullet. Which ship is handled first is left
        // open.
        var s1 = Body("s1", new Vector2(0.8f, 0));
        var s2 = Body("s2", new Vector2(-0.8f, 0));
        m_Scene.Steps(1);
        Assert.Single(bullet.Hits.Others);
        // The ship of the second contact never hears of a bullet that was already gone.
        Assert.True(s1.Hits.Others.Count + s2.Hits.Others.Count <= 1);
    }

    [Fact]
    public void AThrowingHandlerIsLogged_AndTheOtherSideStillHears()
    {
        var log = TestScenes.CaptureLog(m_Scene);
        var a = Body("a", Vector2.Zero);
        a.Hits.Throw = true;
        var b = Body("b", new Vector2(0.5f, 0));
        // The exception must not escape the step: it goes to the scene log with severity
        // Exception, and b is still called whichever side comes first.
        m_Scene.Steps(1);
        Assert.Equal(["a"], b.Hits.Others);
        Assert.Contains(log, l => l.Severity == LogSeverity.Exception && l.Message.Contains("OnTriggerEnter"));
    }

    [Fact]
    public void ScaleAndOffsetMoveTheCircle()
    {
        var a = Body("a", Vector2.Zero, radius: 0.5f);
        var b = Body("b", new Vector2(3f, 0), radius: 0.5f);
        m_Scene.Steps(1);
        Assert.Empty(a.Hits.Others);

        a.Obj.Transform.LocalScale = new Vector3(6f, 6f, 1f); // radius 3 now reaches b
        m_Scene.Steps(1);
        Assert.Single(a.Hits.Others);
        // Restored because a circle of radius 3 at the origin would also reach c's last position
        // at (3, 0.5), which is about 3.04 away, and add a second name.
        a.Obj.Transform.LocalScale = Vector3.One;

        var c = Body("c", new Vector2(0, 10f));
        c.Collider.Offset = new Vector2(0, -3f); // the circle sits at (0, 7), away from everything
        m_Scene.Steps(1);
        c.Obj.Transform.Angle2D = 90f;           // turned: the offset points along +x, to (3, 10)
        m_Scene.Steps(1);
        Assert.Empty(c.Hits.Others);
        c.Obj.Transform.Angle2D = 0f;
        // The offset is (0, -3) again after the angle is reset, so the circle's centre is only 0.5
        // from b at (3, 0).
        c.Obj.Transform.Position2D = new Vector2(3f, 3.5f); // circle at (3, 0.5), over b
        m_Scene.Steps(1);
        Assert.Equal(["b"], c.Hits.Others);
    }

    [Fact]
    public void GridAgreesWithBruteForce_ForManySizesAndPlaces()
    {
        // The fixed seed makes the layout repeatable. Six of the 300 circles get radius 12, which
        // takes them across much of the 30 by 30 field and yields many contacts.
        var rng = new Random(42);
        var bodies = new List<(SceneObject Obj, CircleCollider Col, Hits Hits)>();
        for (int i = 0; i < 300; i++)
        {
            float r = i % 50 == 0 ? 12f : 0.05f + (float)rng.NextDouble() * 0.6f; // a few larger than the grid allows
            bodies.Add(Body($"o{i}", new Vector2((float)rng.NextDouble() * 30f - 15f, (float)rng.NextDouble() * 30f - 15f), r));
        }
        m_Scene.Steps(1);

        int expected = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            for (int j = i + 1; j < bodies.Count; j++)
            {
                bodies[i].Col.GetWorldCircle(out var pi, out float ri);
                bodies[j].Col.GetWorldCircle(out var pj, out float rj);
                // Touching circles count as a contact, so the comparison includes equality.
                // Nothing has moved since the step, so these are the circles the physics saw.
                if (Vector2.Distance(pi, pj) <= ri + rj) expected++;
            }
        }
        Assert.True(expected > 300, "the case should have many contacts");
        Assert.Equal(expected, m_Scene.Physics.ContactCount);
        // Each body has one collider and one Hits, so every contact is heard exactly twice, once
        // per side.
        Assert.Equal(2 * expected, bodies.Sum(b => b.Hits.Others.Count));
    }

    [Fact]
    public void SteadyStateStepsAndRaysAllocateNothing()
    {
        var rng = new Random(9);
        var bodies = new List<SceneObject>();
        for (int i = 0; i < 200; i++)
        {
            var obj = m_Scene.CreateObject("o");
            obj.Transform.Position2D = new Vector2((float)rng.NextDouble() * 20f, (float)rng.NextDouble() * 20f);
            obj.AddComponent<CircleCollider>().Radius = 0.3f;
            bodies.Add(obj);
        }
        var hits = new List<RaycastHit>();
        // Each object drifts on its own phase, so contacts keep beginning and ending during the
        // measured frames instead of settling into a fixed set.
        void Frame(int f)
        {
            for (int i = 0; i < bodies.Count; i++) bodies[i].Transform.Position2D += new Vector2(MathF.Sin(f + i), MathF.Cos(f * 0.7f + i)) * 0.1f;
            m_Scene.Physics.Raycast(new Vector2(0, 10), Vector2.UnitX, 20f, Layers.ALL_MASK, hits);
            m_Scene.Tick(SceneClock.DEFAULT_FIXED_DELTA);
        }
        // The first 100 frames let internal buffers and the hit list grow to their working size.
        // The measured loop continues from frame 100, so the motion goes on without a jump.
        for (int f = 0; f < 100; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 100; f < 200; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Hits : Component
    {
        public List<string> Others { get; } = [];

        public bool DeactivateOnHit { get; set; }

        public bool Throw { get; set; }

        protected internal override void OnTriggerEnter(Collider other)
        {
            // Throwing comes before recording, so a throwing body's own list stays empty.
            if (Throw) throw new InvalidOperationException("hit handler broke");
            Others.Add(other.Name);
            // The name is recorded before the object is switched off, so the contact that caused
            // the deactivation is still counted.
            if (DeactivateOnHit) SceneObject.SetActive(false);
        }
    }
}
