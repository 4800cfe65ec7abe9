/*
 * Carries the new value from controls such as Slider and Toggle to their listeners, after the
 * control has stored it.
 */
namespace Tornvale.Engine;

/// <summary>A multicast UI callback with one argument; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] m_Listeners = [];

    public int ListenerCount => m_Listeners.Length;

    public void AddListener(Action<T> listener) => m_Listeners = [.. m_Listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        // Finds only the first equal delegate, so a listener added twice needs two removals.
        int i = Array.IndexOf(m_Listeners, listener);
        if (i < 0) return;
        var list = new List<Action<T>>(m_Listeners);
        list.RemoveAt(i);
        m_Listeners = [.. list];
    }

    public void RemoveAllListeners() => m_Listeners = [];

    public void Invoke(T value, LogStream? log)
    {
        // Adding or removing swaps in a new array, so this loop keeps the one it began with.
        var listeners = m_Listeners;
        foreach (var l in listeners)
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                log?.Write($"Exception in callback: {ex.Message}", ex.StackTrace ?? string.Empty, LogSeverity.Exception);
            }
        }
    }
}
