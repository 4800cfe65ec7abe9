namespace Tornvale.Services.Ads;

/// <summary>An ad's words in one language.</summary>
public sealed record AdText(string Title, string Text);
