/*
 * Stands in for the system time with one stored instant, which changes only through Set or
 * Advance.
 */
using System.Globalization;

namespace Tornvale.Services.Tests.Support;

/// <summary>A clock the test sets and advances; nothing else moves it.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset m_Now;

    public ManualClock(DateTimeOffset start) => m_Now = start;

    /// <summary>
    /// The text needs an offset such as a trailing Z, because Parse reads text without one as local
    /// time.
    /// </summary>
    public ManualClock(string utc) : this(DateTimeOffset.Parse(utc, CultureInfo.InvariantCulture)) { }

    public override DateTimeOffset GetUtcNow() => m_Now;

    public void Set(string utc) => m_Now = DateTimeOffset.Parse(utc, CultureInfo.InvariantCulture);

    public void Advance(TimeSpan by) => m_Now += by;

    public long NowMs => m_Now.ToUnixTimeMilliseconds();
}
