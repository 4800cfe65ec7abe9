namespace Tornvale.Services.Achievements;

/// <summary>The states as the game numbers them.</summary>
public enum AchievementState
{
    Unlocked = 0,
    Revealed = 1,
    Hidden = 2,
}
