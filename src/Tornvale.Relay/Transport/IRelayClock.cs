namespace Tornvale.Relay;

/// <summary>Where the client and the server read time; a transport brings its own, so a simulated network can run on a manual clock.</summary>
internal interface IRelayClock
{
    long ElapsedMilliseconds { get; }

    double PreciseMilliseconds { get; }
}
