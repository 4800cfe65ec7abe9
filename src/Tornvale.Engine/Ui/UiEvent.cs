namespace Tornvale.Engine;

/// <summary>
/// A multicast UI callback. Listeners run in the order they were added; one that throws is logged and the
/// rest still run. Adding or removing during a call takes effect from the next call.
/// </summary>
public sealed class UiEvent
{
    private Action[] m_Listeners = [];

    public int ListenerCount => m_Listeners.Length;

    public void AddListener(Action listener) => m_Listeners = [.. m_Listeners, listener];

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(m_Listeners, listener);
        if (i < 0) return;
        var list = new List<Action>(m_Listeners);
        list.RemoveAt(i);
        m_Listeners = [.. list];
    }

    public void RemoveAllListeners() => m_Listeners = [];

    public void Invoke(LogStream? log)
    {
        var listeners = m_Listeners;
        foreach (var l in listeners)
        {
            try
            {
                l();
            }
            catch (Exception ex)
            {
                log?.Write($"Exception in callback: {ex.Message}", ex.StackTrace ?? string.Empty, LogSeverity.Exception);
            }
        }
    }
}
