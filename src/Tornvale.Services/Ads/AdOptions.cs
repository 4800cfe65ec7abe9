namespace Tornvale.Services.Ads;

/// <summary>Where house ads come from and the bounds an operator's ad must keep.</summary>
public sealed class AdOptions
{
    /// <summary>
    /// The folder of ad manifests. Null, or a folder that does not exist, serves the built-in text ads; an
    /// existing folder without a usable ad serves none.
    /// </summary>
    public string? Folder { get; set; }

    /// <summary>How long a loaded folder is trusted before it is read again, so an operator's change shows without a restart.</summary>
    public TimeSpan RescanInterval { get; set; } = TimeSpan.FromSeconds(30);

    public int MaxImageBytes { get; set; } = 512 * 1024;

    /// <summary>Largest width and largest height of an ad's PNG.</summary>
    public int MaxImagePixels { get; set; } = 2048;

    public int DefaultClipSeconds { get; set; } = 15;

    public int MinClipSeconds { get; set; } = 5;

    public int MaxClipSeconds { get; set; } = 30;

    /// <summary>Impression and completion reports one client address may make per minute, on average.</summary>
    public double ReportsPerMinute { get; set; } = 20;

    public int ReportBurst { get; set; } = 10;
}
