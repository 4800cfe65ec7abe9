/*
 * Names the parent edge from which RectTransform measures an inset inward.
 */
namespace Tornvale.Engine;

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}
