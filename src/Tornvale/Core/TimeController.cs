using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>Runs callbacks on the main thread: those queued from other threads and those due after a delay.</summary>
public sealed class TimeController : ComponentSingleton<TimeController>, IKeepAliveSingleton
{
    private readonly List<ActionHolder> m_callbacks = [];
    private readonly List<ActionHolder> m_syncCallbacks = [];

    /// <summary>Queues a callback due <paramref name="delay"/> seconds of real time from now. Main thread only.</summary>
    public ActionHolder? AddCallback(float delay, Action? callback)
    {
        if (callback == null) return null;
        var holder = new ActionHolder(Scene.Clock.RealTimeSinceStartup + delay, callback);
        m_callbacks.Add(holder);
        return holder;
    }

    public void RemoveCallback(ActionHolder holder) => m_callbacks.Remove(holder);

    /// <summary>Any thread: runs the callback on the main thread in the next frame.</summary>
    public void CallFromMainThread(Action callback)
    {
        lock (m_syncCallbacks) m_syncCallbacks.Add(new ActionHolder(0f, callback));
    }

    public void CallFromMainThread<T>(Action<T> callback, T param)
    {
        lock (m_syncCallbacks) m_syncCallbacks.Add(new ActionHolderWParam<T>(0f, callback, param));
    }

    /// <summary>Starts an asynchronous action; whichever of its completion and the timeout comes first wins.</summary>
    public void CallWithTimeout(Action<Action> actionWithCallback, float timeout, Action? onDoneCallback, Action? timeoutCallback)
    {
        bool timeouted = false;
        bool fulfilled = false;
        AddCallback(timeout, () =>
        {
            timeouted = true;
            if (!fulfilled) timeoutCallback?.Invoke();
        });
        actionWithCallback(() =>
        {
            fulfilled = true;
            if (!timeouted) onDoneCallback?.Invoke();
        });
    }

    /// <summary>Runs the job on a worker thread and hands its result back on the main thread.</summary>
    public void RunInThreadPool<T>(Func<T>? job, Action<T> callback)
    {
        if (job == null) return;
        bool queued;
        try
        {
            queued = ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                T result;
                try
                {
                    result = job();
                }
                catch (Exception ex)
                {
                    CallFromMainThread(() => Scene.Log.Error("Thread pool job failed: " + ex.Message));
                    return;
                }
                CallFromMainThread(callback, result);
            }, null);
        }
        catch (Exception)
        {
            queued = false;
        }
        if (!queued) Scene.Log.Error("Could not queue thread pool job");
    }

    protected override void Update()
    {
        if (m_syncCallbacks.Count > 0)
        {
            lock (m_syncCallbacks)
            {
                m_callbacks.AddRange(m_syncCallbacks);
                m_syncCallbacks.Clear();
            }
        }
        var clock = Scene.Clock;
        for (int i = 0; i < m_callbacks.Count;)
        {
            var holder = m_callbacks[i];
            if (!holder.IsReady(clock.RealTimeSinceStartup))
            {
                i++;
                continue;
            }
            m_callbacks.RemoveAt(i);
            holder.Call();
        }
    }
}
