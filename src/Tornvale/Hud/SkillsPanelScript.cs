using Tornvale.Battle;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The practice skills panel: level, experience bar and counters, unspent points and the four skill buttons.</summary>
public sealed class SkillsPanelScript : Component
{
    public float MOVEMENT_TIME_MULTIPLER = 4f;
    public SceneObject? SkillsButtons;
    public ProgressbarScript? LevelProgress;
    public TextCounterScript? CurrentLevelXP;
    public TextCounterScript? NextLevelXP;
    public Text? CurrentLevel;
    public Text? AvailableSkills;

    public void Initialize()
    {
    }

    public void Reset(int currentLevelXP, int nextLevelXP, int currentLevel, int availableSkills, bool force)
    {
    }

    public void UpdateSkillsLabels(PracticeBattle.SkillsStruct? mySkills)
    {
    }

    public void SetCurrentLevel(int level)
    {
    }

    public void SetAvailableSkills(int skills)
    {
    }

    public void Show()
    {
    }

    public void Hide(bool force)
    {
    }
}
