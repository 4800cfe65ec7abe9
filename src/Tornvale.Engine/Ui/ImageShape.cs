namespace Tornvale.Engine;

/// <summary>The procedural shape an image draws when it names no texture.</summary>
public enum ImageShape
{
    Rectangle,
    Ellipse,
    Triangle,
}
