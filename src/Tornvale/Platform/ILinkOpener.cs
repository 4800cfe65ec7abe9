namespace Tornvale.Platform;

/// <summary>Opens a web page in the player's browser; false when nothing could be opened.</summary>
public interface ILinkOpener
{
    bool Open(Uri link);
}
