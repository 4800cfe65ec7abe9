/*
 * Separates runs that cover characters from quads, which cover none.
 */
namespace Tornvale.Engine;

public enum RichTextRunKind
{
    Text,
    Quad,
}
