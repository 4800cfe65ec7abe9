using Raylib_cs;
using Tornvale.Engine;
using Tornvale.Hud;

namespace Tornvale.Desktop;

/// <summary>The window as the settings screen changes it; every change is kept in the profile.</summary>
internal sealed class DesktopWindow : Platform.IWindowControl
{
    /// <summary>Without vsync the frame rate is still capped, so a menu does not spin a core.</summary>
    public const int FPS_WITHOUT_VSYNC = 240;

    private readonly Prefs m_Prefs;
    private readonly Action m_ToggleFullscreen;

    public DesktopWindow(Prefs prefs, Action toggleFullscreen)
    {
        m_Prefs = prefs;
        m_ToggleFullscreen = toggleFullscreen;
    }

    public bool IsFullscreen => Raylib.IsWindowFullscreen();

    public bool VSync => m_Prefs.GetBool(SettingsView.VSYNC_PREF, true);

    public (int Width, int Height) Size => IsFullscreen
        ? (m_Prefs.GetInt(SettingsView.WIDTH_PREF, 1280), m_Prefs.GetInt(SettingsView.HEIGHT_PREF, 720))
        : (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public IReadOnlyList<(int Width, int Height)> Sizes
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
            // A monitor that reports nothing (a virtual display) offers every size.
            var fitting = SettingsView.DEFAULT_SIZES.Where(s => w <= 0 || h <= 0 || (s.Width <= w && s.Height <= h)).ToList();
            return fitting.Count > 0 ? fitting : SettingsView.DEFAULT_SIZES;
        }
    }

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen != IsFullscreen) m_ToggleFullscreen();
    }

    public void SetVSync(bool on)
    {
        if (on)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(0);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            Raylib.SetTargetFPS(FPS_WITHOUT_VSYNC);
        }
        m_Prefs.SetBool(SettingsView.VSYNC_PREF, on);
        m_Prefs.Save();
    }

    public void SetSize(int width, int height)
    {
        width = Math.Max(CommandLine.MIN_WIDTH, width);
        height = Math.Max(CommandLine.MIN_HEIGHT, height);
        m_Prefs.SetInt(SettingsView.WIDTH_PREF, width);
        m_Prefs.SetInt(SettingsView.HEIGHT_PREF, height);
        m_Prefs.Save();
        // In fullscreen the size waits for the return to a window.
        if (!IsFullscreen) Raylib.SetWindowSize(width, height);
    }
}
