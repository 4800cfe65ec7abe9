namespace Tornvale.Services.Storage;

/// <summary>Which board a read is about: the all-time totals, or the scores of one game day.</summary>
public readonly record struct Board(bool IsDaily, int Day)
{
    public static Board Total => new(false, 0);

    public static Board Daily(int day) => new(true, day);
}
