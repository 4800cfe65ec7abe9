namespace Tornvale.Platform;

/// <summary>Where house ads come from (the game server, or the built-in set). Called off the main thread.</summary>
public interface IHouseAdSource
{
    /// <summary>The next ad of that kind in that language; null when the source has none.</summary>
    Task<HouseAd?> NextAsync(HouseAdKind kind, string language, CancellationToken cancel = default);

    /// <summary>Counts an impression; completed tells whether it was watched or read to the end.</summary>
    Task ReportAsync(string id, bool completed, CancellationToken cancel = default);
}
