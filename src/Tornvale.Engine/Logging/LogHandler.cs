/*
 * Carries one log entry to a subscriber; stackTrace may be empty.
 */
namespace Tornvale.Engine;

public delegate void LogHandler(string message, string stackTrace, LogSeverity severity);
