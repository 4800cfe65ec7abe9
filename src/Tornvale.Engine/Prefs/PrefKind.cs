namespace Tornvale.Engine;

/// <summary>The type a stored preference keeps.</summary>
public enum PrefKind
{
    Int,
    Long,
    Float,
    Bool,
    String,
}
