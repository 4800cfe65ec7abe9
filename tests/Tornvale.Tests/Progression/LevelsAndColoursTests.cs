/*
 * Checks the static level and rank tables of PlayerController, the lookups built on them and the
 * colours given to actor numbers. The inputs sit on and beside the thresholds and beyond both ends
 * of the tables.
 */
using Tornvale.Engine;

namespace Tornvale.Tests.Progression;

public class LevelsAndColoursTests
{
    /// <summary>
    /// With number true the result counts from 1, otherwise it is the table index. 399 lies between
    /// 100 and 400, hence index 2.
    /// </summary>
    [Theory]
    [InlineData(49, true, 1)]
    [InlineData(50, true, 2)]
    [InlineData(-5, false, 0)]
    [InlineData(399, false, 2)]
    [InlineData(1300, false, 4)]
    [InlineData(34849, false, 28)]
    [InlineData(34850, false, 29)]
    [InlineData(int.MaxValue, true, 30)]
    public void Level(int xp, bool number, int expected) => Assert.Equal(expected, PlayerController.GetLevel(xp, number));

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 50)]
    [InlineData(30, 34850)]
    [InlineData(31, 34850)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void LevelXP(int level, int expected) => Assert.Equal(expected, PlayerController.GetLevelXP(level));

    /// <summary>
    /// 1300 lies between 1100 and 1550, so 200 of 450 is done. Negative XP is not clamped: -10 of
    /// 50 gives -0.2.
    /// </summary>
    [Theory]
    [InlineData(40000, 1f)]
    [InlineData(1300, 200f / 450f)]
    [InlineData(-10, -0.2f)]
    [InlineData(0, 0f)]
    public void LevelProgression(int xp, float expected) => Assert.Equal(expected, PlayerController.GetLevelProgression(xp), 4);

    [Fact]
    public void LevelTableSteps()
    {
        var l = PlayerController.PlayerLevels;
        Assert.Equal(30, l.Count);
        Assert.Equal([0, 50, 100, 400, 1100, 1550, 2075], l.Take(7));
        Assert.Equal(450, l[5] - l[4]);
        // From 450 on, each step is 75 larger than the last: 2075 - 1550 = 525.
        for (int i = 6; i < 30; i++) Assert.Equal(75, (l[i] - l[i - 1]) - (l[i - 1] - l[i - 2]));
    }

    /// <summary>
    /// Rank 25 begins at 20 * 24 * 24 = 11520.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(19, true, 1)]
    [InlineData(20, false, 1)]
    [InlineData(11519, true, 24)]
    [InlineData(11520, true, 25)]
    [InlineData(99999, false, 24)]
    public void Rank(int score, bool number, int expected) => Assert.Equal(expected, PlayerController.GetRank(score, number));

    [Fact]
    public void RankProgression()
    {
        Assert.Equal((10000f - 9680f) / (10580f - 9680f), PlayerController.GetRankProgression(10000), 4);
        Assert.Equal(1f, PlayerController.GetRankProgression(11520));
        Assert.Equal(11520, PlayerController.PlayerRanks[24]);
    }

    /// <summary>
    /// The last digit of the absolute number picks the colour, so 3, 13 and -103 agree. -1 is an
    /// exception: its text is white, its Color fully transparent.
    /// </summary>
    [Theory]
    [InlineData(3, "#e68523FF")]
    [InlineData(13, "#e68523FF")]
    [InlineData(-103, "#e68523FF")]
    [InlineData(-101, "#8d6cabFF")]
    [InlineData(10, "#00a0dcFF")]
    [InlineData(-1, "#FFFFFFFF")]
    [InlineData(int.MinValue, "#86888aFF")] // |int.MinValue| must not overflow
    public void ColourByActorNumber(int actor, string expected)
    {
        var p = new PlayerController(actor);
        Assert.Equal(expected, p.GetColorStr());
        var c = p.GetColor();
        if (actor == -1) Assert.Equal(new Color(0, 0, 0, 0), c);
        else Assert.Equal(expected[..7].ToUpperInvariant() + "FF", c.ToHex());
    }
}
