namespace Tornvale.Engine;

/// <summary>A clock that moves only when told to: tests run faster than real time and choose the time zone.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    private double m_Seconds;
    private double m_TickRemainder;
    private int m_TickCount;

    public ManualTimeSource(DateTime utcStart, TimeZoneInfo? zone = null, int tickCount = 0)
    {
        UtcNow = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
        TimeZone = zone ?? TimeZoneInfo.Utc;
        m_TickCount = tickCount;
    }

    public ManualTimeSource() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc)) { }

    public double MonotonicSeconds => m_Seconds;

    public int TickCount => m_TickCount;

    public DateTime UtcNow { get; set; }

    public TimeZoneInfo TimeZone { get; set; }

    /// <summary>Moves every reading forward; the tick counter wraps like the system's.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time only moves forward");
        m_Seconds += seconds;
        UtcNow = UtcNow.AddSeconds(seconds);
        double ms = seconds * 1000.0 + m_TickRemainder;
        long whole = (long)Math.Floor(ms);
        m_TickRemainder = ms - whole;
        m_TickCount = unchecked(m_TickCount + (int)whole);
    }

    public void SetTickCount(int tickCount) => m_TickCount = tickCount;

    /// <summary>A fixed offset zone, for day-boundary tests.</summary>
    public static TimeZoneInfo FixedZone(double hours)
        => TimeZoneInfo.CreateCustomTimeZone($"UTC{hours:+0.#;-0.#}", TimeSpan.FromHours(hours), $"UTC{hours:+0.#;-0.#}", $"UTC{hours:+0.#;-0.#}");
}
