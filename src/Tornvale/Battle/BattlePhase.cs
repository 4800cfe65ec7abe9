namespace Tornvale.Battle;

/// <summary>The phases every mode goes through; a mode without a countdown skips <see cref="COUNTDOWN"/>.</summary>
public enum BattlePhase
{
    NONE = 0,
    PREPARING = 1,
    COUNTDOWN = 2,
    ACTIVE = 3,
    FINISHED = 4,
}
