using Raylib_cs;

namespace Tornvale.Desktop;

/// <summary>The window's clipboard through Raylib; only valid while the window is open, which is when the game runs.</summary>
internal sealed class DesktopClipboard : Platform.IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
