namespace Tornvale.Services.Achievements;

/// <summary>One achievement of the catalogue: its id as the game sends it, its state while locked, and its texts.</summary>
public sealed record AchievementDefinition(string Id, AchievementState LockedState, string TitleEn, string DescriptionEn, string TitleDe, string DescriptionDe)
{
    public string Title(string language) => IsGerman(language) ? TitleDe : TitleEn;

    public string Description(string language) => IsGerman(language) ? DescriptionDe : DescriptionEn;

    private static bool IsGerman(string language) => language.StartsWith("de", StringComparison.OrdinalIgnoreCase);
}
