/*
 * Runs a callback if there is one and turns an exception it throws into a log entry, so the caller
 * carries on with its next step.
 */
using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>Invokes optional callbacks so that a faulty one never stops its caller.</summary>
public static class Callbacks
{
    public static void SafeCall(Action? action)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            LogError("Exception in callback: " + ex.Message);
        }
    }

    public static void SafeCall<T>(Action<T>? action, T param)
    {
        if (action == null) return;
        try
        {
            action(param);
        }
        catch (Exception ex)
        {
            LogError("Exception in callback: " + ex.Message);
        }
    }

    /// <summary>
    /// With no current scene the message is dropped silently.
    /// </summary>
    internal static void LogError(string text) => Scene.Current?.Log.Error(text);
}
