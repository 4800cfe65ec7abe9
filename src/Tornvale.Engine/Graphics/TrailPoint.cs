using System.Numerics;

namespace Tornvale.Engine;

/// <summary>One recorded point of a trail: where, and the game time it was recorded.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);
