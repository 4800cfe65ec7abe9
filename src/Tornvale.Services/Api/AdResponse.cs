namespace Tornvale.Services.Api;

/// <summary>
/// The ad to load next. <paramref name="Kind"/> is "interstitial" or "rewarded"; <paramref name="DurationSeconds"/>
/// is a rewarded clip's length (null for an interstitial); <paramref name="ImageUrl"/> is the server-relative
/// path of its PNG, or null for a text ad the game draws itself.
/// </summary>
public sealed record AdResponse(string Id, string Kind, string Title, string Text, string? Link, int? DurationSeconds, string? ImageUrl);
