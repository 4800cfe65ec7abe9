namespace Tornvale.Platform;

/// <summary>Opens this game's page where players rate it; false when nothing could be opened.</summary>
public interface IStorePage
{
    /// <summary>False while there is no real page to open; the rate-us button is then not offered.</summary>
    bool IsAvailable => true;

    bool Open();
}
