/*
 * Drives one frame in a fixed order: input, due fixed steps, pending Starts, Update, LateUpdate,
 * then the removal of what was destroyed. RunStarts and Broadcast walk the scene's component list
 * by index and send each step through Invoke, which updates the lifecycle flags and logs
 * exceptions so that one failing component does not end the frame. Destroyed components stay in
 * the list until FlushDestroyed, which keeps the indices valid during a walk. The Notify methods
 * pass application events to the same components with a similar guard.
 */
namespace Tornvale.Engine;

public sealed partial class Scene
{
    /// <summary>Runs one frame timed from the clock's source: the due fixed steps, then Start, Update and LateUpdate.</summary>
    public void Tick() => RunFrame(Clock.BeginFrame());

    /// <summary>Runs one frame of the given real length (the clock's source is not read).</summary>
    public void Tick(float frameSeconds) => RunFrame(Clock.BeginFrame(frameSeconds));

    private void RunFrame(float delta)
    {
        using var scope = Enter();
        Input.BeginFrame();
        float fixedDelta = Clock.FixedDeltaTime;
        // Time left over carries into the next frame: with a fixed step of 0.02 s, a delta of 0.05
        // s runs two steps and leaves about 0.01 s.
        m_Accumulator += delta;
        int steps = 0;
        while (m_Accumulator >= fixedDelta && steps < m_MaxFixedSteps)
        {
            m_Accumulator -= fixedDelta;
            // Advanced before the broadcast, so FixedUpdate reads the time of the step it is
            // computing.
            Clock.FixedTime += fixedDelta;
            Broadcast(ComponentCall.FixedUpdate);
            Physics.Step();
            steps++;
        }
        // When the cap stops the loop with a whole step or more still due, that backlog is
        // dropped. With a cap of 8 and a step of 0.02 s, a 1 s stall simulates 0.16 s and forgets
        // the rest; a remainder shorter than a step is kept.
        if (steps == m_MaxFixedSteps && m_Accumulator >= fixedDelta) m_Accumulator = 0f;
        RunStarts();
        Broadcast(ComponentCall.Update);
        Broadcast(ComponentCall.LateUpdate);
        FlushDestroyed();
    }

    private void RunStarts()
    {
        // Counted after the fixed steps, so a component added in FixedUpdate can start in this
        // frame, while one added by another's Start waits for the next.
        int count = m_Components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_Components[i];
            if (!c.Started && c.IsActiveAndEnabled) Invoke(c, ComponentCall.Start);
        }
    }

    private void Broadcast(ComponentCall call)
    {
        // Components added during the walk wait for their Start in the next frame.
        int count = m_Components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_Components[i];
            // Tested just before each call, because an earlier component in the same walk may have
            // disabled or destroyed this one.
            if (c.Started && c.IsActiveAndEnabled) Invoke(c, call);
        }
    }

    /// <summary>Runs one call of one component; a fault is logged and the frame goes on.</summary>
    internal void Invoke(Component c, ComponentCall call)
    {
        // The flags change before the call, so a step that throws is not repeated, and an OnEnable
        // that disables its own component still gets the matching OnDisable.
        switch (call)
        {
            case ComponentCall.Awake:
                if (c.Awoken) return;
                c.Awoken = true;
                break;
            case ComponentCall.Start:
                c.Started = true;
                break;
            case ComponentCall.OnEnable:
                // Drops a duplicate: an Awake that turns Enabled off and on again has already
                // caused OnEnable through the setter when AddComponent asks for it.
                if (c.EnableCalled) return;
                c.EnableCalled = true;
                break;
            case ComponentCall.OnDisable:
                // Keeps the pairing: no OnDisable without an OnEnable before it.
                if (!c.EnableCalled) return;
                c.EnableCalled = false;
                break;
        }
        try
        {
            switch (call)
            {
                case ComponentCall.Awake: c.Awake(); break;
                case ComponentCall.OnEnable: c.OnEnable(); break;
                case ComponentCall.Start: c.Start(); break;
                case ComponentCall.Update: c.Update(); break;
                case ComponentCall.LateUpdate: c.LateUpdate(); break;
                case ComponentCall.FixedUpdate: c.FixedUpdate(); break;
                case ComponentCall.OnDisable: c.OnDisable(); break;
                case ComponentCall.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Write($"{c.GetType().Name}.{call} on '{c.SceneObject.Name}' failed: {ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? string.Empty, LogSeverity.Exception);
        }
    }

    /// <summary>Calls one component step with the fault guard; for host-driven calls such as trigger contacts.</summary>
    public void Guard(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Write($"{c.GetType().Name}.{what} on '{c.SceneObject.Name}' failed: {ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? string.Empty, LogSeverity.Exception);
        }
    }

    /// <summary>One trigger-enter call under the fault guard; allocates nothing.</summary>
    internal void InvokeTriggerEnter(Component c, Collider other)
    {
        try
        {
            c.OnTriggerEnter(other);
        }
        catch (Exception ex)
        {
            Log.Write($"{c.GetType().Name}.{nameof(Component.OnTriggerEnter)} on '{c.SceneObject.Name}' failed: {ex.GetType().Name}: {ex.Message}", ex.StackTrace ?? string.Empty, LogSeverity.Exception);
        }
    }

    private void FlushDestroyed()
    {
        if (m_DestroyQueue.Count > 0)
        {
            // A destroy call may queue more objects; run until the queue is empty.
            for (int i = 0; i < m_DestroyQueue.Count; i++)
            {
                var obj = m_DestroyQueue[i];
                obj.DestroyQueued = false;
                DestroyImmediate(obj);
            }
            m_DestroyQueue.Clear();
        }
        // Compacting waits until the walks are over, since removing an entry during one would
        // shift the later ones and skip a component. One pass clears however many were destroyed.
        if (m_ComponentsRemoved)
        {
            m_Components.RemoveAll(static c => c.IsDestroyed);
            m_ComponentsRemoved = false;
        }
    }

    public void NotifyPause(bool paused)
    {
        // Only a change is passed on, and the property is set first so that handlers read the new
        // state.
        if (IsPaused == paused) return;
        IsPaused = paused;
        using var scope = Enter();
        BroadcastApp(static (c, v) => c.OnApplicationPause(v), paused, nameof(Component.OnApplicationPause));
    }

    public void NotifyFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        // This runs outside RunFrame, so the scene must be made current for handlers that use
        // static accessors.
        using var scope = Enter();
        BroadcastApp(static (c, v) => c.OnApplicationFocus(v), focused, nameof(Component.OnApplicationFocus));
    }

    /// <summary>Tells every component that the application quits; from then on <see cref="IsQuitting"/> holds.</summary>
    public void NotifyQuit()
    {
        if (IsQuitting) return;
        using var scope = Enter();
        BroadcastApp(static (c, _) => c.OnApplicationQuit(), true, nameof(Component.OnApplicationQuit));
        // Set after the broadcast, so OnApplicationQuit handlers still read false.
        IsQuitting = true;
    }

    /// <summary>
    /// Unlike Broadcast, this also reaches active components that have not had their Start yet.
    /// </summary>
    private void BroadcastApp(Action<Component, bool> call, bool value, string what)
    {
        int count = m_Components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = m_Components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                call(c, value);
            }
            catch (Exception ex)
            {
                Log.Write($"{c.GetType().Name}.{what} failed: {ex.Message}", ex.StackTrace ?? string.Empty, LogSeverity.Exception);
            }
        }
    }
}
