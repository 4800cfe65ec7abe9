namespace Tornvale.Services.Ads;

/// <summary>
/// One ad as served: its English words, any translations by language code, an optional link and PNG, and a
/// rewarded clip's length. <see cref="NeedsBestOfDay"/> marks a built-in ad whose words name the day's leader
/// ({name}, {score}); it is skipped while nobody has scored that day.
/// </summary>
public sealed record HouseAd(string Id, AdKind Kind, AdText English, IReadOnlyDictionary<string, AdText> Translations,
    string? Link, byte[]? Image, int? DurationSeconds, bool NeedsBestOfDay = false)
{
    public AdText TextIn(string? language) =>
        language != null && Translations.TryGetValue(language.ToLowerInvariant(), out var text) ? text : English;
}
