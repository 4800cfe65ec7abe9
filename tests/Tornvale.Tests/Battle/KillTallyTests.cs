/*
 * Feeds one kill at a time to PlayerScore.CountKill on a fresh board of three rows and checks all
 * the rows, so a count on the wrong one fails too.
 */
using Tornvale.Battle;

namespace Tornvale.Tests.Battle;

public class KillTallyTests
{
    /// <summary>
    /// A null attacker, or one equal to the victim, gives a death but no kill. Number 9 has no row:
    /// its side is skipped while the other side still counts.
    /// </summary>
    public static TheoryData<string, int, int?, (int, int)[]> Kills() => new()
    {
        // (kills, deaths) of rows 1, 2 and 3 afterwards
        { "2 shoots down 1", 1, 2, [(0, 1), (1, 0), (0, 0)] },
        { "1 crashes by itself", 1, null, [(0, 1), (0, 0), (0, 0)] },
        { "1 is hit by its own blast", 1, 1, [(0, 1), (0, 0), (0, 0)] },
        { "a leaver without a row shoots down 3", 3, 9, [(0, 0), (0, 0), (0, 1)] },
        { "a victim without a row", 9, 2, [(0, 0), (1, 0), (0, 0)] },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void Each_kill_message_counts_once_for_victim_and_attacker(string what, int victim, int? attacker, (int, int)[] expected)
    {
        var board = Enumerable.Range(1, 3).ToDictionary(i => i, i => new PlayerScore { ID = i });
        PlayerScore.CountKill(board, victim, attacker);
        // Sorting by ID lines the rows up with the expected pairs; an added row would fail on
        // length.
        Assert.True(expected.SequenceEqual(board.Values.OrderBy(r => r.ID).Select(r => (r.Kills, r.Deaths))), what);
    }
}
