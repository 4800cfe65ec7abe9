namespace Tornvale.Platform;

/// <summary>The game window as the settings change it; a headless run has none.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    bool VSync { get; }

    (int Width, int Height) Size { get; }

    /// <summary>Window sizes worth offering: the common ones that fit the screen.</summary>
    IReadOnlyList<(int Width, int Height)> Sizes { get; }

    void SetFullscreen(bool fullscreen);

    void SetVSync(bool on);

    void SetSize(int width, int height);
}
