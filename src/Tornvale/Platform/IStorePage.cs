namespace Tornvale.Platform;

/// <summary>Opens this game's page where players rate it; false when nothing could be opened.</summary>
public interface IStorePage
{
    bool Open();
}
