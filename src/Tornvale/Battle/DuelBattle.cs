using Tornvale.Core;

namespace Tornvale.Battle;

/// <summary>The duel mode. Until its match rules are built it joins its room and waits there.</summary>
public sealed class DuelBattle : BaseBattle
{
    public DuelBattle() => Type = MainController.BattleType.DUEL;

    public override void ServerStep()
    {
    }

    public override void UpdateScoreboard() => UpdateListScoreboard(keepAbsent: true);

    protected override void OnStartMessage()
    {
    }
}
