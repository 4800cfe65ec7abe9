using Tornvale.Combat;
using Tornvale.Core;

namespace Tornvale.Battle;

/// <summary>The practice mode. Until its match rules are built it joins its room and waits there.</summary>
public sealed class PracticeBattle : BaseBattle
{
    public PracticeBattle() => Type = MainController.BattleType.PRACTICE;

    /// <summary>Effect template that floats the gained experience over the ship; none until experience exists.</summary>
    public string? XpGainEffect;

    /// <summary>Experience an experience pickup gives the ship; none until practice experience exists.</summary>
    public int AddBonusExperienceToEntity(PlayerEntity entity) => 0;
}
