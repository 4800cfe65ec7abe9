using Tornvale.Core;

namespace Tornvale.Battle;

/// <summary>The practice mode. Until its match rules are built it joins its room and waits there.</summary>
public sealed class PracticeBattle : BaseBattle
{
    public PracticeBattle() => Type = MainController.BattleType.PRACTICE;
}
