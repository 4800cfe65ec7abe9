namespace Tornvale.Engine;

public enum CanvasScaleMode
{
    /// <summary>Scale = min(width / reference width, height / reference height): the reference area always fits.</summary>
    FitInside,

    /// <summary>Blends between matching the width (0) and the height (1) on a logarithmic scale.</summary>
    MatchWidthOrHeight,
}
