namespace Tornvale.Engine;

/// <summary>Every reader of time in a scene goes through here.</summary>
public sealed class SceneClock
{
    public const float DEFAULT_FIXED_DELTA = 0.02f;

    private readonly double m_Origin;
    private double m_LastFrame;

    public SceneClock(ITimeSource source)
    {
        Source = source;
        m_Origin = source.MonotonicSeconds;
        m_LastFrame = m_Origin;
    }

    public ITimeSource Source { get; }

    /// <summary>Scaled game time in seconds.</summary>
    public float Time { get; private set; }

    /// <summary>Game time as it stands inside the running fixed step.</summary>
    public float FixedTime { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DEFAULT_FIXED_DELTA;

    /// <summary>Longest frame the game simulates; a longer stall is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    public long FrameCount { get; private set; }

    public float RealTimeSinceStartup => (float)(Source.MonotonicSeconds - m_Origin);

    public double RealTimeSinceStartupPrecise => Source.MonotonicSeconds - m_Origin;

    public int TickCount => Source.TickCount;

    public DateTime UtcNow => Source.UtcNow;

    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(Source.UtcNow, Source.TimeZone);

    public TimeSpan UtcOffset => Source.TimeZone.GetUtcOffset(Source.UtcNow);

    /// <summary>Starts a frame from the real time passed since the last one.</summary>
    internal float BeginFrame()
    {
        double now = Source.MonotonicSeconds;
        float real = (float)(now - m_LastFrame);
        m_LastFrame = now;
        return BeginFrame(real);
    }

    internal float BeginFrame(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        UnscaledDeltaTime = realSeconds;
        float scaled = Math.Min(realSeconds, MaximumDeltaTime) * TimeScale;
        DeltaTime = scaled;
        Time += scaled;
        FrameCount++;
        return scaled;
    }
}
