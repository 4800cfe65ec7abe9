namespace Tornvale.Engine;

/// <summary>Where a scene clock reads time from: the machine, or a test.</summary>
public interface ITimeSource
{
    /// <summary>Monotonic seconds since an arbitrary origin.</summary>
    double MonotonicSeconds { get; }

    /// <summary>The system's millisecond counter as a wrapping 32-bit value.</summary>
    int TickCount { get; }

    DateTime UtcNow { get; }

    TimeZoneInfo TimeZone { get; }
}
