namespace Tornvale.Services.Ads;

/// <summary>A translation in an ad file.</summary>
public sealed record AdManifestText(string? Title, string? Text);
