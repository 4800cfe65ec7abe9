namespace Tornvale.Platform;

/// <summary>The system clipboard, for texts the player passes on (a room's code).</summary>
public interface IClipboard
{
    void SetText(string text);
}
