namespace Tornvale.Engine;

/// <summary>How <see cref="Image.FillAmount"/> cuts the image (progress bars, cooldown dials).</summary>
public enum ImageFillMethod
{
    /// <summary>Always drawn whole.</summary>
    None,

    /// <summary>Filled from the left edge.</summary>
    Horizontal,

    /// <summary>Filled from the bottom edge.</summary>
    Vertical,

    /// <summary>A clockwise sweep from twelve o'clock.</summary>
    Radial,
}
