using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>An interval timer in milliseconds on the scene's wrapping 32-bit tick count.</summary>
public sealed class TimeKeeper
{
    private readonly SceneClock m_Clock;
    private int lastExecutionTime;
    private bool shouldExecute;

    /// <summary>Binds to the clock of the scene current on this thread.</summary>
    public TimeKeeper(int interval)
        : this(interval, (Scene.Current ?? throw new InvalidOperationException("A TimeKeeper needs a current scene.")).Clock)
    {
    }

    public TimeKeeper(int interval, SceneClock clock)
    {
        m_Clock = clock;
        lastExecutionTime = clock.TickCount;
        IsEnabled = true;
        Interval = interval;
        shouldExecute = false;
    }

    public int Interval { get; set; }

    public bool IsEnabled { get; set; }

    public bool ShouldExecute
    {
        get
        {
            if (!IsEnabled) return false;
            if (shouldExecute) return true;
            // Two's complement difference: correct across a wrap of the counter.
            return unchecked(m_Clock.TickCount - lastExecutionTime) > Interval;
        }
        set => shouldExecute = value;
    }

    public void Reset()
    {
        shouldExecute = false;
        lastExecutionTime = m_Clock.TickCount;
    }
}
