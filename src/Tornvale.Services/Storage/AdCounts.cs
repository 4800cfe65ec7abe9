namespace Tornvale.Services.Storage;

/// <summary>How often an ad was shown, and how often it was watched to the end.</summary>
public readonly record struct AdCounts(long Impressions, long Completions);
