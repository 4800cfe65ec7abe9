/*
 * Passes each log entry to the subscribed handlers, synchronously on the writing thread. The
 * severity methods all go through Write, which works on the handler array it finds at that moment.
 */
namespace Tornvale.Engine;

/// <summary>A scene's log: any thread may write; subscribers hear every line in order.</summary>
public sealed class LogStream
{
    private readonly object m_Lock = new();
    /// <summary>
    /// An array is never changed once published; Subscribe and Unsubscribe replace it, so Write can
    /// loop over it without the lock.
    /// </summary>
    private LogHandler[] m_Handlers = [];

    public void Subscribe(LogHandler handler)
    {
        lock (m_Lock) m_Handlers = [.. m_Handlers, handler];
    }

    public void Unsubscribe(LogHandler handler)
    {
        lock (m_Lock)
        {
            // Removes one entry only, so a handler subscribed twice still hears each line once.
            int i = Array.IndexOf(m_Handlers, handler);
            if (i < 0) return;
            var list = new List<LogHandler>(m_Handlers);
            list.RemoveAt(i);
            m_Handlers = [.. list];
        }
    }

    public void Info(string message) => Write(message, string.Empty, LogSeverity.Info);

    public void Warning(string message) => Write(message, string.Empty, LogSeverity.Warning);

    public void Error(string message) => Write(message, string.Empty, LogSeverity.Error);

    public void Assert(string message) => Write(message, string.Empty, LogSeverity.Assert);

    public void Exception(Exception exception)
        => Write($"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? string.Empty, LogSeverity.Exception);

    public void Write(string message, string stackTrace, LogSeverity severity)
    {
        LogHandler[] handlers;
        // The lock covers only this read, so a handler may itself log, subscribe or unsubscribe.
        lock (m_Lock) handlers = m_Handlers;
        foreach (var handler in handlers)
        {
            try
            {
                handler(message, stackTrace, severity);
            }
            catch (Exception)
            {
                // A broken listener must not take logging down with it.
            }
        }
    }
}
