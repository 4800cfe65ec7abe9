namespace Tornvale.Services.Ads;

/// <summary>
/// An operator's ad file, e.g. spring.json beside spring.png:
/// <c>{"id": "spring", "kind": "interstitial", "title": "...", "text": "...", "link": "https://...", "image": "spring.png",
/// "translations": {"de": {"title": "...", "text": "..."}}}</c>; a rewarded clip adds <c>"durationSeconds": 20</c>.
/// </summary>
public sealed record AdManifest(string? Id, string? Kind, string? Title, string? Text, string? Link, string? Image, int? DurationSeconds,
    Dictionary<string, AdManifestText>? Translations);
