namespace Tornvale.Engine;

public enum BlendMode
{
    /// <summary>Ordinary transparency.</summary>
    Alpha,

    /// <summary>Adds light: glows, flashes, sparks.</summary>
    Additive,
}
