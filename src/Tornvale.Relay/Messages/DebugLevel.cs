/*
 * Orders verbosity from Off (0) to All (4), so levels compare numerically.
 */
namespace Tornvale.Relay;

public enum DebugLevel
{
    Off,
    Error,
    Warning,
    Info,
    All,
}
