/*
 * Prints log lines to the console once attached to a LogStream, Info to standard output and the
 * rest to standard error.
 */
namespace Tornvale.Engine;

public sealed class ConsoleLogSink
{
    private readonly object m_Lock = new();

    public LogSeverity Threshold { get; set; } = LogSeverity.Info;

    public void Attach(LogStream log) => log.Subscribe(OnLog);

    private void OnLog(string message, string stackTrace, LogSeverity severity)
    {
        // Threshold decides only about Info lines, which pass while it is Info; other severities
        // print whatever it is.
        if (severity == LogSeverity.Info && Threshold != LogSeverity.Info) return;
        lock (m_Lock)
        {
            var writer = severity == LogSeverity.Info ? Console.Out : Console.Error;
            writer.WriteLine($"[{LogFileSink.Label(severity)}] {message}");
            if (severity == LogSeverity.Exception && stackTrace.Length > 0) writer.WriteLine(stackTrace);
        }
    }
}
