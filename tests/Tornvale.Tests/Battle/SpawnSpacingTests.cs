/*
 * Checks how SpawnSpacing.Pick chooses an entry point from a draw function and the positions of
 * the other ships. It draws a fixed number of candidates and returns the one whose nearest
 * neighbour is farthest away. Disc supplies the candidates from a seeded generator, so a failure
 * can be repeated with the same seed.
 */
using System.Numerics;
using Tornvale.Battle;

namespace Tornvale.Tests.Battle;

public class SpawnSpacingTests
{
    /// <summary>
    /// Draws from a square and rejects what lies outside the unit circle, which keeps the points
    /// even over the disc. (0.9, 0.9) has a squared length of 1.62 and is drawn again, while (0.6,
    /// 0.6) with 0.72 is scaled and returned.
    /// </summary>
    private static Func<Vector2> Disc(Random random, float radius) => () =>
    {
        while (true)
        {
            var p = new Vector2((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1f) return p * radius;
        }
    };

    public static TheoryData<string, float, Vector2[]> Crowds() => new()
    {
        { "one ship in the middle", 18.75f, [Vector2.Zero] },
        { "a clump on one side", 18.75f, [new(10f, 0f), new(11f, 1f), new(9f, -1f)] },
        { "a late duel: the ring has shrunk, the other ship outside it", 3.75f, [new(12f, 0f)] },
        { "nine ships spread out", 18.75f, [.. Enumerable.Range(0, 9).Select(i => new Vector2(MathF.Cos(i * 0.7f), MathF.Sin(i * 0.7f)) * (4f + i))] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void The_chosen_point_is_the_roomiest_candidate_and_stays_inside_the_disc(string crowd, float radius, Vector2[] others)
    {
        for (int seed = 0; seed < 50; seed++)
        {
            var drawn = new List<Vector2>();
            var draw = Disc(new Random(seed), radius);
            // The wrapper records what Pick draws, so that the result can be compared with the
            // candidates it turned down.
            var p = SpawnSpacing.Pick(() => { var c = draw(); drawn.Add(c); return c; }, others);
            Assert.Equal(SpawnSpacing.CANDIDATES, drawn.Count);
            Assert.Contains(p, drawn);
            Assert.True(p.Length() <= radius + 1e-4f, $"{crowd}: {p} outside the disc of {radius}");
            float gap = others.Min(o => Vector2.Distance(p, o));
            // No candidate may have a larger distance to its nearest ship than the chosen point,
            // apart from rounding.
            Assert.All(drawn, c => Assert.True(others.Min(o => Vector2.Distance(c, o)) <= gap + 1e-4f, crowd));
        }
    }

    [Fact]
    public void Ships_enter_farther_from_the_others_than_at_random()
    {
        Vector2[] others = [Vector2.Zero, new(5f, 5f)];
        float spaced = 0f, plain = 0f;
        var random = new Random(7);
        var draw = Disc(random, 18.75f);
        // One generator feeds both sums: a pick first, then a single plain draw. Over 400 rounds
        // the picks must keep at least 1.4 times the distance.
        for (int i = 0; i < 400; i++)
        {
            spaced += others.Min(o => Vector2.Distance(SpawnSpacing.Pick(draw, others), o));
            var q = draw();
            plain += others.Min(o => Vector2.Distance(q, o));
        }
        Assert.True(spaced > plain * 1.4f, $"spaced {spaced / 400:F1} against random {plain / 400:F1}");
    }

    /// <summary>
    /// With no other ship there is no distance to compare, so one draw is enough.
    /// </summary>
    [Fact]
    public void An_empty_arena_takes_the_first_point()
    {
        int draws = 0;
        var p = SpawnSpacing.Pick(() => { draws++; return new Vector2(1f, 2f); }, []);
        Assert.Equal(new Vector2(1f, 2f), p);
        Assert.Equal(1, draws);
    }
}
