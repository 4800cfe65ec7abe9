using System.Numerics;

namespace Tornvale.Battle;

/// <summary>
/// Where a ship enters the arena: of a few random points inside the spawn disc, the one farthest from the
/// nearest ship in flight, so nobody appears on top of somebody else. Every candidate is a point of the disc,
/// so the choice never leaves it (a late duel respawn stays inside the shrunken ring).
/// </summary>
public static class SpawnSpacing
{
    public const int CANDIDATES = 6;

    /// <param name="candidate">Draws one point inside the spawn disc.</param>
    /// <param name="others">Positions of the ships in flight.</param>
    public static Vector2 Pick(Func<Vector2> candidate, IReadOnlyList<Vector2> others, int candidates = CANDIDATES)
    {
        var best = candidate();
        if (others.Count == 0) return best;
        float bestGap = NearestSquared(best, others);
        for (int i = 1; i < candidates; i++)
        {
            var p = candidate();
            float gap = NearestSquared(p, others);
            if (gap <= bestGap) continue;
            best = p;
            bestGap = gap;
        }
        return best;
    }

    private static float NearestSquared(Vector2 p, IReadOnlyList<Vector2> others)
    {
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < others.Count; i++) nearest = MathF.Min(nearest, Vector2.DistanceSquared(p, others[i]));
        return nearest;
    }
}
