/*
 * Writes every line of an attached LogStream to a file, stamped by the caller's clock. The
 * constructor prepares the file, Attach starts the flow, and a lock keeps writes and Dispose
 * apart.
 */
namespace Tornvale.Engine;

/// <summary>Appends the log to a file; the previous run's file is kept once as ".old".</summary>
public sealed class LogFileSink : IDisposable
{
    private readonly object m_Lock = new();
    private readonly Func<DateTime> m_Now;
    private StreamWriter? m_Writer;

    public LogFileSink(string path, Func<DateTime> now)
    {
        Path = path;
        m_Now = now;
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The move must come before the open, because FileMode.Create would empty the previous
        // run's file.
        if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
        // AutoFlush hands each line on at once, and FileShare.Read lets others read the log during
        // the run.
        m_Writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Attach(LogStream log) => log.Subscribe(OnLog);

    /// <summary>
    /// Delegates compare by target and method, so this new delegate matches the one Attach
    /// subscribed.
    /// </summary>
    public void Detach(LogStream log) => log.Unsubscribe(OnLog);

    public static string Label(LogSeverity severity) => severity switch
    {
        LogSeverity.Error => "error",
        LogSeverity.Assert => "assert",
        LogSeverity.Warning => "warning",
        LogSeverity.Exception => "exception",
        _ => "info",
    };

    private void OnLog(string message, string stackTrace, LogSeverity severity)
    {
        lock (m_Lock)
        {
            // A line arriving after Dispose is dropped.
            if (m_Writer == null) return;
            m_Writer.WriteLine($"{m_Now():yyyy-MM-dd HH:mm:ss.fff} [{Label(severity)}] {message}");
            if (stackTrace.Length > 0) m_Writer.WriteLine(stackTrace);
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Writer?.Dispose();
            m_Writer = null;
        }
    }
}
