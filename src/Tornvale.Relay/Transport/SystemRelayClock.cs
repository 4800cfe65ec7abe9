/*
 * Passes both IRelayClock readings straight to the static RelayClock and keeps no state, so one
 * shared instance serves every caller.
 */
namespace Tornvale.Relay;

/// <summary>The real transport's time: <see cref="RelayClock"/>.</summary>
internal sealed class SystemRelayClock : IRelayClock
{
    public static SystemRelayClock Instance { get; } = new();

    private SystemRelayClock()
    {
    }

    public long ElapsedMilliseconds => RelayClock.ElapsedMilliseconds;

    public double PreciseMilliseconds => RelayClock.PreciseMilliseconds;
}
