using Tornvale.Core;

namespace Tornvale.Battle;

/// <summary>The deathmatch mode. Until its match rules are built it joins its room and waits there.</summary>
public sealed class DeathmatchBattle : BaseBattle
{
    public DeathmatchBattle() => Type = MainController.BattleType.DEATHMATCH;
}
