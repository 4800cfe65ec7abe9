using System.Runtime.InteropServices;

namespace Tornvale.Desktop;

/// <summary>
/// Tells, before the window is made, whether there is a display to make it on: the window library crashes the
/// process when it finds none, so the player gets one plain line instead.
/// </summary>
internal static class DisplayCheck
{
    private const string HINT = "run it from a desktop session, under xvfb-run, or with --headless";

    public static string? Missing() => Missing(Environment.GetEnvironmentVariable, OpensX11);

    /// <summary>Why no window can open, or null when one can.</summary>
    public static string? Missing(Func<string, string?> environment, Func<string, string?> openX11)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            // The window library speaks X11; a Wayland desktop serves it through XWayland, which sets DISPLAY.
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY is not set); " + HINT
                : "no X display in this Wayland session (DISPLAY is not set; is XWayland installed?); " + HINT;
        }
        return openX11(display) is { } why ? $"cannot open the display {display}: {why}; " + HINT : null;
    }

    /// <summary>Connects to the X server once; null when it answers.</summary>
    private static string? OpensX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return "libX11 is not installed (apt-get install libx11-6)";
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(lib, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(lib, "XCloseDisplay"));
            var handle = open(display);
            if (handle == IntPtr.Zero) return "no X server answers there";
            _ = close(handle);
            return null;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
