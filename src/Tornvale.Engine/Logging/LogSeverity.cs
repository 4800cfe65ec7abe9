namespace Tornvale.Engine;

/// <summary>Severities in the order the log stream numbers them.</summary>
public enum LogSeverity
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Info = 3,
    Exception = 4,
}
