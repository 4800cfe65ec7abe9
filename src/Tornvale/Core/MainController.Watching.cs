using Tornvale.Battle;

namespace Tornvale.Core;

public sealed partial class MainController
{
    /// <summary>
    /// Makes a mode the active one for watching a match: no matchmaking and no energy; the mode reaches the
    /// application through <paramref name="host"/>, which keeps it from acting for a player this client does not have.
    /// </summary>
    public BaseBattle? WatchBattle(BattleType type, IBattleHost host)
    {
        m_ActiveBattle?.Deinitialize();
        m_ActiveBattle = null;
        foreach (var battle in BattleTypes)
        {
            bool chosen = battle.Type == type && m_ActiveBattle == null;
            Show(battle.SceneObject, chosen);
            if (!chosen) continue;
            m_ActiveBattle = battle;
            battle.Initialize(host);
        }
        return m_ActiveBattle;
    }
}
