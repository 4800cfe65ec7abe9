namespace Tornvale.Engine;

/// <summary>
/// An inline picture inside rich text: which material (texture) to draw, how tall it is in text units,
/// and the part of the texture it shows (x, y, width, height in 0..1 texture coordinates).
/// </summary>
public readonly record struct RichTextQuad(int Material, float Size, float X, float Y, float Width, float Height);
