/*
 * Pins the order and timing of component lifecycle calls in a scene: waking, starting, fixed
 * steps, enabling, disabling and destruction. Most tests add labelled recorders that write to one
 * shared journal, tick the scene by hand and compare the whole journal, so a missing, extra or
 * reordered call fails. The journal is often cleared between ticks to leave only the calls of the
 * step under test. Small private components count fixed steps or change the scene in the middle of
 * a frame.
 */
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the scene and journal start fresh every
    /// time.
    /// </summary>
    private readonly Scene m_Scene = TestScenes.Create();
    private readonly List<string> m_Journal = [];

    private Recorder Add(SceneObject obj, string label)
    {
        // Journal and label must be set before AddComponent, which calls Awake and OnEnable at
        // once on an active object.
        var r = new Recorder { Journal = m_Journal, Label = label };
        return obj.AddComponent(r);
    }

    [Fact]
    public void AwakeAndEnableOnAdd_StartBeforeFirstUpdate_FixedUpdateFromSecondFrame()
    {
        var obj = m_Scene.CreateObject("a");
        Add(obj, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], m_Journal);

        m_Journal.Clear();
        m_Scene.Tick(0.02f);
        // The first frame has no FixedUpdate even though it lasts a full fixed step.
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], m_Journal);

        m_Journal.Clear();
        m_Scene.Tick(0.02f);
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate"], m_Journal);
    }

    [Fact]
    public void CallsRunInTheOrderComponentsWereAdded()
    {
        var first = m_Scene.CreateObject("first");
        var second = m_Scene.CreateObject("second");
        // Added in the reverse of the order the objects were created, to show that adding decides
        // the order. Each phase also finishes for all components before the next begins.
        Add(second, "b");
        Add(first, "a");
        m_Scene.Tick(0.02f);
        m_Journal.Clear();
        m_Scene.Tick(0.02f);
        Assert.Equal(["b.FixedUpdate", "a.FixedUpdate", "b.Update", "a.Update", "b.LateUpdate", "a.LateUpdate"], m_Journal);
    }

    [Fact]
    public void ObjectCreatedInactive_IsAwokenOnlyWhenActivated()
    {
        var obj = m_Scene.CreateObject("a", active: false);
        Add(obj, "a");
        // While the object is inactive even Awake is held back; activation then runs Awake and
        // OnEnable at once, without waiting for a tick.
        m_Scene.Tick(0.02f);
        Assert.Empty(m_Journal);

        obj.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], m_Journal);
    }

    [Theory]
    [InlineData(0.01f, 8, 0)]
    [InlineData(0.02f, 8, 1)]
    [InlineData(0.045f, 8, 2)]
    [InlineData(0.25f, 20, 12)]
    [InlineData(0.25f, 8, 8)]   // the cap holds
    [InlineData(5f, 8, 8)]      // a stall is cut to the clock's maximum delta, then capped
    public void FixedStepsPerFrame(float frame, int cap, int expected)
    {
        // The step is 0.02 s, and whole steps are counted: 0.045 gives 2 and 0.25 gives 12, unless
        // the cap is lower.
        var scene = TestScenes.Create(maxFixedSteps: cap);
        var counter = scene.CreateObject("c").AddComponent<FixedCounter>();
        scene.Tick(0f); // Start
        scene.Tick(frame);
        Assert.Equal(expected, counter.Steps);
    }

    [Fact]
    public void CappedFrame_DropsTheBacklogInsteadOfCatchingUp()
    {
        var scene = TestScenes.Create(maxFixedSteps: 4);
        var counter = scene.CreateObject("c").AddComponent<FixedCounter>();
        scene.Tick(0f);
        scene.Tick(0.25f);
        Assert.Equal(4, counter.Steps);
        // The long frame held 12 steps and ran 4. Had the other 8 been kept, this short frame
        // would run some of them.
        scene.Tick(0.01f);
        Assert.Equal(4, counter.Steps);
    }

    [Fact]
    public void FixedTimeAdvancesByTheFixedStep()
    {
        var counter = m_Scene.CreateObject("c").AddComponent<FixedCounter>();
        m_Scene.Tick(0f);
        for (int i = 0; i < 50; i++) m_Scene.Tick(0.02f);
        Assert.Equal(50, counter.Steps);
        Assert.Equal(1f, m_Scene.Clock.FixedTime, 3);
    }

    [Fact]
    public void ParentSetActive_DisablesAndEnablesTheSubtree_AndStopsFrames()
    {
        var parent = m_Scene.CreateObject("p");
        var child = m_Scene.CreateObject("c", parent.Transform);
        var grandchild = m_Scene.CreateObject("g", child.Transform);
        Add(child, "c");
        Add(grandchild, "g");
        m_Scene.Tick(0.02f);
        m_Journal.Clear();

        parent.SetActive(false);
        // Disabling reaches the whole subtree, parents before children, inside the SetActive call.
        Assert.Equal(["c.OnDisable", "g.OnDisable"], m_Journal);
        m_Journal.Clear();
        m_Scene.Tick(0.02f);
        Assert.Empty(m_Journal);

        grandchild.SetActive(false); // its own flag keeps it off when the parent returns
        parent.SetActive(true);
        Assert.Equal(["c.OnEnable"], m_Journal);
        grandchild.SetActive(true);
        Assert.Equal(["c.OnEnable", "g.OnEnable"], m_Journal);
    }

    [Fact]
    public void DisablingAComponent_StopsItsFramesOnly()
    {
        var obj = m_Scene.CreateObject("o");
        var a = Add(obj, "a");
        Add(obj, "b");
        m_Scene.Tick(0.02f);
        m_Journal.Clear();
        a.Enabled = false;
        m_Scene.Tick(0.02f);
        // Only the disabled component falls silent; its neighbour on the same object keeps its
        // full frame.
        Assert.Equal(["a.OnDisable", "b.FixedUpdate", "b.Update", "b.LateUpdate"], m_Journal);
    }

    [Fact]
    public void Destroy_RunsAtTheEndOfTheFrame_AfterEveryonesLateUpdate()
    {
        var victim = m_Scene.CreateObject("v");
        Add(victim, "v");
        var killer = m_Scene.CreateObject("k").AddComponent<DestroyOnUpdate>();
        killer.Target = victim;
        var child = m_Scene.CreateObject("vc", victim.Transform);
        Add(child, "vc");
        m_Scene.Tick(0.02f);
        m_Journal.Clear();

        // Armed only after a first frame, so that the Start calls are already out of the journal.
        killer.Armed = true;
        m_Scene.Tick(0.02f);
        // Destroy is requested during Update, yet victim and child still finish the frame.
        // Teardown then goes child first, with OnDisable before OnDestroy on each.
        Assert.Equal(
            ["v.FixedUpdate", "vc.FixedUpdate", "v.Update", "vc.Update", "v.LateUpdate", "vc.LateUpdate",
             "vc.OnDisable", "vc.OnDestroy", "v.OnDisable", "v.OnDestroy"],
            m_Journal);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, m_Scene.Objects);

        m_Journal.Clear();
        m_Scene.Tick(0.02f);
        Assert.Empty(m_Journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsNextFrame()
    {
        var spawner = m_Scene.CreateObject("s").AddComponent<AddOnUpdate>();
        spawner.Journal = m_Journal;
        m_Scene.Tick(0.02f);
        // Awake and OnEnable run inside the AddComponent call, but Start and the frame calls wait
        // for the next tick, which again brings no FixedUpdate for the newcomer.
        Assert.Equal(["n.Awake", "n.OnEnable"], m_Journal);
        m_Journal.Clear();
        m_Scene.Tick(0.02f);
        Assert.Equal(["n.Start", "n.Update", "n.LateUpdate"], m_Journal);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }

        protected internal override void FixedUpdate() => Steps++;
    }

    private sealed class DestroyOnUpdate : Component
    {
        public SceneObject? Target { get; set; }

        public bool Armed { get; set; }

        protected internal override void Update()
        {
            if (Armed && Target != null) Scene.Destroy(Target);
        }
    }

    private sealed class AddOnUpdate : Component
    {
        public List<string> Journal { get; set; } = [];

        private bool m_Done;

        protected internal override void Update()
        {
            // Without this guard every frame would add another recorder and the journal would keep
            // growing.
            if (m_Done) return;
            m_Done = true;
            SceneObject.AddComponent(new Recorder { Journal = Journal, Label = "n" });
        }
    }
}
