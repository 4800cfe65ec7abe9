using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// One shape per participant colour, so that players can be told apart without seeing colour: shown on the hull and
/// beside the name when the profile asks for it.
/// </summary>
public static class ParticipantShape
{
    public const string PREF_KEY = "colorblind_shapes";

    private static readonly (SpriteShape Shape, int Sides, float Inner)[] s_Shapes =
    [
        (SpriteShape.Circle, 0, 0f), (SpriteShape.Triangle, 0, 0f), (SpriteShape.Rect, 0, 0f), (SpriteShape.Diamond, 0, 0f),
        (SpriteShape.Star, 5, 0.45f), (SpriteShape.RegularPolygon, 6, 0f), (SpriteShape.Cross, 0, 0.36f), (SpriteShape.Ring, 0, 0.5f),
        (SpriteShape.Star, 4, 0.35f), (SpriteShape.Arrow, 0, 0f),
    ];

    public static int Count => s_Shapes.Length;

    public static SpriteShape ShapeOf(int colorIndex) => s_Shapes[Index(colorIndex)].Shape;

    /// <summary>Makes the sprite the shape of this colour index.</summary>
    public static void Apply(SpriteRenderer sprite, int colorIndex)
    {
        var (shape, sides, inner) = s_Shapes[Index(colorIndex)];
        sprite.Shape = shape;
        if (sides > 0) sprite.Sides = sides;
        if (inner > 0f) sprite.InnerRatio = inner;
    }

    private static int Index(int colorIndex) => ((colorIndex % s_Shapes.Length) + s_Shapes.Length) % s_Shapes.Length;
}
