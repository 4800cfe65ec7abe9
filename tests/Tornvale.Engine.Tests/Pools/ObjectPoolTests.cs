/*
 * Exercises a scene's object pool: templates, spawning, despawning, hooks, ownership and reuse.
 * The constructor registers a "bullet" template whose factory counts its builds, and the Hooked
 * components on each bullet write their callbacks into one shared journal, so tests can check the
 * order of events and tell reuse from rebuilding. Refused calls are seen as warnings in the
 * captured scene log. A second template with Counted in place of Hooked serves the allocation
 * test.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Pools;

public class ObjectPoolTests
{
    private readonly Scene m_Scene = TestScenes.Create();
    private readonly List<(string Message, LogSeverity Severity)> m_Log;
    private readonly List<string> m_Journal = [];
    private readonly ObjectPool m_Pool;
    private int m_Built;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the scene, journal, log and
    /// build count start fresh every time.
    /// </summary>
    public ObjectPoolTests()
    {
        m_Log = TestScenes.CaptureLog(m_Scene);
        m_Pool = m_Scene.Pools.GetOrCreate("Bullets");
        m_Pool.AddTemplate("bullet", BuildBullet);
    }

    /// <summary>
    /// Root and child share one journal under different labels, which shows that hooks reach
    /// children and in what order. The properties are set before AddComponent, so even the earliest
    /// callback already has the shared journal.
    /// </summary>
    private SceneObject BuildBullet(Scene scene)
    {
        m_Built++;
        var obj = scene.CreateObject($"bullet{m_Built}");
        obj.AddComponent(new Hooked { Journal = m_Journal, Label = "root" });
        var child = scene.CreateObject("glow", obj.Transform);
        child.AddComponent(new Hooked { Journal = m_Journal, Label = "child" });
        return obj;
    }

    private int Warnings => m_Log.Count(l => l.Severity == LogSeverity.Warning);

    [Fact]
    public void Spawn_PlacesAndActivates_ThenHooksRunAfterEnable_DespawnHooksRunBeforeDisable()
    {
        // Building ahead of time lets the entries written during construction be cleared, leaving
        // only those of the spawn itself.
        m_Pool.Preload("bullet", 1);
        m_Journal.Clear();
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var obj = m_Pool.Spawn("bullet", new Vector3(3, 4, 0), rot);
        Assert.True(obj.ActiveInHierarchy);
        Assert.Null(obj.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), obj.Transform.Position);
        // Both components are enabled before either OnSpawned runs, so a spawn hook can rely on
        // the whole object being active.
        Assert.Equal(["root.OnEnable", "child.OnEnable", "root.OnSpawned", "child.OnSpawned"], m_Journal);

        m_Journal.Clear();
        Assert.True(m_Pool.Despawn(obj));
        // Despawning mirrors this: the hooks run while everything is still enabled, and only then
        // is the object switched off.
        Assert.Equal(["root.OnDespawned", "child.OnDespawned", "root.OnDisable", "child.OnDisable"], m_Journal);
        Assert.False(obj.ActiveSelf);
        Assert.Same(m_Pool.Root.Transform, obj.Transform.Parent);
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void DoubleDespawnAndForeignObjects_AreRefusedWithAWarning()
    {
        var obj = m_Pool.Spawn("bullet", Vector3.Zero, Quaternion.Identity);
        Assert.True(m_Pool.Despawn(obj));
        m_Journal.Clear();

        Assert.False(m_Pool.Despawn(obj));
        Assert.False(m_Pool.Despawn(m_Scene.CreateObject("stranger")));
        Assert.False(m_Pool.Despawn(null));
        var other = m_Scene.Pools.GetOrCreate("Other");
        other.AddTemplate("bullet", BuildBullet);
        var theirs = other.Spawn("bullet", Vector3.Zero, Quaternion.Identity);
        m_Journal.Clear();
        Assert.False(m_Pool.Despawn(theirs));

        // One warning for each refusal: an object already returned, one no pool made, null, and
        // one that belongs to another pool with the same template name.
        Assert.Equal(4, Warnings);
        Assert.Empty(m_Journal); // no hooks ran for the refused calls
        Assert.True(theirs.ActiveSelf);
        Assert.True(other.IsSpawned(theirs));
    }

    [Fact]
    public void SpawnedList_FollowsHandOutOrder_AndIsSpawnedTracksIt()
    {
        var a = m_Pool.Spawn("bullet", Vector3.Zero, Quaternion.Identity);
        var b = m_Pool.Spawn("bullet", Vector3.Zero, Quaternion.Identity);
        var c = m_Pool.Spawn("bullet", Vector3.Zero, Quaternion.Identity);
        Assert.Equal([a, b, c], m_Pool.Spawned);

        m_Pool.Despawn(b);
        Assert.Equal([a, c], m_Pool.Spawned);
        Assert.False(m_Pool.IsSpawned(b));
        Assert.True(m_Pool.IsSpawned(a));

        var again = m_Pool.Spawn("bullet", Vector3.Zero, Quaternion.Identity);
        Assert.Same(b, again); // reused, not rebuilt
        Assert.Equal(3, m_Built);
        // A reused object joins the end of the list and does not get its old place back: [a, c]
        // becomes [a, c, b].
        Assert.Equal([a, c, b], m_Pool.Spawned);
    }

    [Fact]
    public void DespawnAll_ReturnsEverything_AndTheirHooksRun()
    {
        for (int i = 0; i < 5; i++) m_Pool.Spawn("bullet", new Vector3(i, 0, 0), Quaternion.Identity);
        m_Journal.Clear();
        m_Pool.DespawnAll();
        Assert.Empty(m_Pool.Spawned);
        Assert.Equal(5, m_Journal.Count(j => j == "root.OnDespawned"));
        Assert.Equal(5, m_Pool.FreeCount("bullet"));
        // No warnings means that no object was offered for despawn twice while the spawned list
        // was being emptied.
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public void HookThatDespawnsItsOwnObject_DoesNotDespawnTwice()
    {
        var obj = m_Pool.Spawn("bullet", Vector3.Zero, Quaternion.Identity);
        // The hook calls Despawn again from inside the first Despawn. The pool must already treat
        // the object as returned by then, or the hook would run again and the object could be
        // parked twice.
        obj.GetComponent<Hooked>()!.DespawnSelfOnDespawned = true;
        Assert.True(m_Pool.Despawn(obj));
        Assert.Equal(1, m_Journal.Count(j => j == "root.OnDespawned"));
        Assert.Equal(1, Warnings); // the inner attempt was refused
        Assert.Equal(1, m_Pool.FreeCount("bullet"));
    }

    [Fact]
    public void SpawnUnderAParent_SitsAtItsOrigin()
    {
        var parent = m_Scene.CreateObject("ship");
        parent.Transform.Position = new Vector3(5, 6, 0);
        var obj = m_Pool.Spawn("bullet", parent.Transform);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(5, 6, 0), obj.Transform.Position);
        // Moving the object back under the pool root matters: left under the ship, it would be
        // destroyed along with it.
        Assert.True(m_Pool.Despawn(obj));
        Assert.Same(m_Pool.Root.Transform, obj.Transform.Parent);
    }

    [Fact]
    public void Preload_BuildsParkedInstances_AndGenericSpawnFindsTheComponent()
    {
        m_Pool.Preload("bullet", 4);
        Assert.Equal(4, m_Built);
        Assert.Equal(4, m_Pool.FreeCount("bullet"));
        Assert.All(m_Pool.Root.Transform.Children, t => Assert.False(t.SceneObject.ActiveSelf));

        var hooked = m_Pool.Spawn<Hooked>("bullet", Vector3.Zero, Quaternion.Identity);
        // Still four builds: the spawn took a parked instance.
        Assert.Equal(4, m_Built);
        Assert.Same(m_Pool, m_Scene.Pools.OwnerOf(hooked.SceneObject));
        Assert.Equal("bullet", m_Pool.TemplateOf(hooked.SceneObject));
        // Bullets carry no CircleCollider, so the search fails after an object has already been
        // taken out. It must be returned before the exception leaves, or it would stay in Spawned
        // with no one holding it.
        Assert.Throws<InvalidOperationException>(() => m_Pool.Spawn<CircleCollider>("bullet", Vector3.Zero, Quaternion.Identity));
        Assert.Single(m_Pool.Spawned); // the failed generic spawn gave its object back
    }

    [Fact]
    public void UnknownTemplatesAndBadFactories_AreErrors()
    {
        Assert.Throws<ArgumentException>(() => m_Pool.Spawn("nope", Vector3.Zero, Quaternion.Identity));
        Assert.Throws<ArgumentException>(() => m_Pool.AddTemplate("bullet", BuildBullet));
        var other = TestScenes.Create();
        // Registering this factory succeeds; the wrong scene only shows when Spawn runs it and
        // checks the object it returns.
        m_Pool.AddTemplate("alien", _ => other.CreateObject("alien"));
        Assert.Throws<InvalidOperationException>(() => m_Pool.Spawn("alien", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void ObjectDestroyedWhileHandedOut_IsForgotten_AndTheTemplateBuildsAnother()
    {
        var parent = m_Scene.CreateObject("ship");
        var obj = m_Pool.Spawn("bullet", parent.Transform);
        // Destroying the ship takes the bullet parented to it along, without passing through
        // Despawn. The pool must drop it from its records and must not offer it again.
        m_Scene.DestroyImmediate(parent);
        Assert.False(m_Pool.IsSpawned(obj));
        Assert.False(m_Pool.Despawn(obj));
        Assert.Empty(m_Pool.Spawned);
        var next = m_Pool.Spawn("bullet", Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(obj, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void PoolRootsSurviveUnloadingContent()
    {
        m_Pool.Preload("bullet", 2);
        // Unloading must spare the pool root and the parked instances below it, so that both
        // remain free and can be spawned afterwards.
        m_Scene.UnloadContent();
        Assert.False(m_Pool.Root.IsDestroyed);
        Assert.Equal(2, m_Pool.FreeCount("bullet"));
        Assert.True(m_Pool.Spawn("bullet", Vector3.Zero, Quaternion.Identity).ActiveSelf);
    }

    [Fact]
    public void SpawnAndDespawnAllocateNothingAfterWarmUp()
    {
        // This template avoids Hooked, whose callbacks build strings and would show up in the
        // measurement.
        m_Pool.AddTemplate("quiet", scene =>
        {
            var obj = scene.CreateObject("quiet", active: false);
            obj.AddComponent<CircleCollider>();
            scene.CreateObject("child", obj.Transform).AddComponent<Counted>();
            return obj;
        });
        var parent = m_Scene.CreateObject("ship");
        void Cycle()
        {
            for (int i = 0; i < 20; i++) m_Pool.Spawn("quiet", new Vector3(i, 0, 0), Quaternion.Identity);
            m_Pool.Spawn("quiet", parent.Transform);
            // Index 3 is taken from the middle of the list, so removal there is measured as well
            // as emptying the whole list.
            m_Pool.Despawn(m_Pool.Spawned[3]);
            m_Pool.DespawnAll();
        }
        // One full cycle builds the 21 instances and grows the lists; later cycles only reuse
        // them.
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each cycle spawns 20 + 1 = 21 objects and there are 1 + 20 = 21 cycles, 441 spawns in
        // total. Summing over the root's children is enough because DespawnAll has parked every
        // instance there.
        Assert.Equal(21 * 21, m_Pool.Root.Transform.Children.Sum(c => c.GetChild(0).SceneObject.GetComponent<Counted>()!.Spawns));
    }

    private sealed class Counted : Component, IPoolable
    {
        public int Spawns { get; private set; }

        /// <summary>
        /// Only increments a number, so the hook adds no allocation of its own while still proving
        /// that it ran on the child object.
        /// </summary>
        public void OnSpawned() => Spawns++;

        public void OnDespawned() { }
    }

    private sealed class Hooked : Component, IPoolable
    {
        public List<string> Journal { get; set; } = [];

        public string Label { get; set; } = "";

        public bool DespawnSelfOnDespawned { get; set; }

        public void OnSpawned() => Journal.Add($"{Label}.OnSpawned");

        public void OnDespawned()
        {
            Journal.Add($"{Label}.OnDespawned");
            // The entry is written first, so a repeated hook would appear twice in the journal.
            // OwnerOf must still name the pool while the hook is running.
            if (DespawnSelfOnDespawned) Scene.Pools.OwnerOf(SceneObject)!.Despawn(SceneObject);
        }

        protected internal override void Awake() => Journal.Add($"{Label}.Awake");

        protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");

        protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    }
}
