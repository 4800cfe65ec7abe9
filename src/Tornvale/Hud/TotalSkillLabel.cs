using System.Globalization;
using Tornvale.Battle;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The level of one practice skill, on its button.</summary>
public sealed class TotalSkillLabel : Component
{
    public enum SkillType
    {
        NONE = 0,
        HEALTH = 1,
        SPEED = 2,
        DAMAGE = 3,
        AMMO = 4,
    }

    public Text? Label;
    public SkillType Skill;

    private MainController? m_MainController;

    public void Initialize() => m_MainController = MainController.TryGetInstance();

    /// <summary>Shows the skill's level from the local player's record; outside a practice battle nothing changes.</summary>
    public void UpdateLabel(PracticeBattle.SkillsStruct? mySkills)
    {
        // Built before the application controller exists, a label finds it on first use.
        m_MainController ??= MainController.TryGetInstance();
        if (Label == null || mySkills == null || m_MainController?.CurrentBattle is not PracticeBattle) return;
        int? level = Skill switch
        {
            SkillType.HEALTH => mySkills.Health,
            SkillType.SPEED => mySkills.Speed,
            SkillType.DAMAGE => mySkills.Damage,
            SkillType.AMMO => mySkills.Ammo,
            _ => null,
        };
        if (level is int value) Label.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
