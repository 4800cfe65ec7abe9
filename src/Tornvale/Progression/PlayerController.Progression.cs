using Tornvale.Engine;

namespace Tornvale;

/// <summary>Levels from experience, ranks from total score, and the participant colours.</summary>
public partial class PlayerController
{
    public const int LEVEL_COUNT = 30;
    public const int RANK_COUNT = 25;

    private static readonly int[] s_PlayerLevels = BuildLevels();
    private static readonly int[] s_PlayerRanks = BuildRanks();

    private static readonly Color[] s_PlayerColors =
    [
        Color.FromBytes(0, 160, 220), Color.FromBytes(141, 108, 171), Color.FromBytes(221, 81, 67),
        Color.FromBytes(230, 133, 35), Color.FromBytes(0, 174, 179), Color.FromBytes(237, 230, 32),
        Color.FromBytes(220, 75, 137), Color.FromBytes(124, 184, 47), Color.FromBytes(134, 136, 138),
        Color.FromBytes(149, 159, 37),
    ];

    private static readonly string[] s_PlayerColorsStr =
    [
        "#00a0dcFF", "#8d6cabFF", "#dd5143FF", "#e68523FF", "#00aeb3FF",
        "#ede620FF", "#dc4b89FF", "#7cb82fFF", "#86888aFF", "#959f25FF",
    ];

    /// <summary>Experience at which each level begins, index 0 first.</summary>
    public static IReadOnlyList<int> PlayerLevels => s_PlayerLevels;

    /// <summary>Total score at which each rank begins: 20 × n².</summary>
    public static IReadOnlyList<int> PlayerRanks => s_PlayerRanks;

    public IReadOnlyList<Color> PlayerColors => s_PlayerColors;

    public IReadOnlyList<string> PlayerColorsStr => s_PlayerColorsStr;

    public static int GetLevel(int xp, bool number) => StepIndex(s_PlayerLevels, xp) + (number ? 1 : 0);

    // Clamped before subtracting: level - 1 wraps around for the lowest int.
    public static int GetLevelXP(int level) => s_PlayerLevels[Math.Clamp(level, 1, LEVEL_COUNT) - 1];

    public static float GetLevelProgression(int xp) => Progression(s_PlayerLevels, xp);

    public static int GetRank(int score, bool number) => StepIndex(s_PlayerRanks, score) + (number ? 1 : 0);

    public static float GetRankProgression(int score) => Progression(s_PlayerRanks, score);

    /// <summary>This participant's colour; fully transparent black while it has no actor number.</summary>
    public Color GetColor() => ActorNumber == -1 ? new Color(0f, 0f, 0f, 0f) : s_PlayerColors[ColorIndex(ActorNumber)];

    public string GetColorStr() => ActorNumber == -1 ? "#FFFFFFFF" : s_PlayerColorsStr[ColorIndex(ActorNumber)];

    /// <summary>Which of the ten participant colours (and shapes) is this participant's.</summary>
    public int ColorSlot => ColorIndex(ActorNumber);

    /// <summary>One of the ten participant colours by its index.</summary>
    public static Color ColorAt(int index) => s_PlayerColors[Math.Clamp(index, 0, s_PlayerColors.Length - 1)];

    private static int ColorIndex(int actorNumber) => (int)(Math.Abs((long)actorNumber) % 10);

    private static int StepIndex(int[] table, int value)
    {
        int index = 0;
        for (int i = 0; i < table.Length && table[i] <= value; i++) index = i;
        return index;
    }

    private static float Progression(int[] table, int value)
    {
        int i = StepIndex(table, value);
        if (i >= table.Length - 1) return 1f;
        return (float)(value - table[i]) / (table[i + 1] - table[i]);
    }

    private static int[] BuildLevels()
    {
        var levels = new int[LEVEL_COUNT];
        int[] firstSteps = [50, 50, 300, 700];
        for (int i = 1; i < LEVEL_COUNT; i++)
        {
            int step = i <= firstSteps.Length ? firstSteps[i - 1] : 450 + 75 * (i - 5);
            levels[i] = levels[i - 1] + step;
        }
        return levels;
    }

    private static int[] BuildRanks()
    {
        var ranks = new int[RANK_COUNT];
        for (int n = 0; n < RANK_COUNT; n++) ranks[n] = 20 * n * n;
        return ranks;
    }
}
