namespace Tornvale.Platform;

public enum HouseAdKind
{
    Interstitial,
    Video,
}

/// <summary>One of our own ads: a card to read, or a clip to watch for a reward. No image means it is drawn in code.</summary>
public sealed record HouseAd(string Id, HouseAdKind Kind, string Title, string Text, string? Link, float DurationSeconds, byte[]? ImagePng = null);
