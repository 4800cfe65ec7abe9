using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Core;

public sealed partial class MainController
{
    public const float MENU_ARENA_RADIUS = 25f;

    private float m_ArenaRadius = MENU_ARENA_RADIUS;

    /// <summary>The radius of the battle area: the ring's, when the scene has one.</summary>
    public float ArenaRadius
    {
        get => Arena != null ? Arena.Radius : m_ArenaRadius;
        set
        {
            m_ArenaRadius = value;
            if (Arena != null) Arena.Radius = value;
        }
    }

    /// <summary>Raised after every state entry, for screens that follow the state.</summary>
    public event Action<StateType>? OnStateEntered;

    public StateType State
    {
        get => m_State;
        set
        {
            if (value == m_State) return;
            Scene.Log.Info("MainController: State -> " + value);
            m_State = value;
            Enter(value);
            // An entry action may have moved on already (preparing without a mode); screens follow the state that holds.
            var entered = OnStateEntered;
            if (entered != null && m_State == value) Callbacks.SafeCall(entered, value);
        }
    }

    private void Enter(StateType state)
    {
        Screens.Enter(state);
        switch (state)
        {
            case StateType.MENU:
                ArenaRadius = MENU_ARENA_RADIUS;
                foreach (var battle in BattleTypes) Show(battle.SceneObject, false);
                Reset();
                AudioManager.PlayMusic(false);
                if (Energy == 0 && m_Started) Screens.ShowRefuel();
                m_Started = true;
                if (m_Rematch is BattleType again)
                {
                    m_Rematch = null;
                    StartGame(0, again);
                }
                break;
            case StateType.BATTLE_PREPARING:
                AudioManager.PlayMusic(true);
                if (m_ActiveBattle != null) m_ActiveBattle.StartBattle();
                else State = StateType.MENU;
                break;
            case StateType.BATTLE_ACTIVE:
                Roster.ResetIds();
                ComboController.Reset();
                break;
        }
    }

    private static void Show(SceneObject? screen, bool visible) => Core.Screens.Show(screen, visible);

    /// <summary>Starts matchmaking for a mode, or opens the refuel panel when energy is short; the mode is activated either way.</summary>
    public void StartGame(int energyCost, BattleType battleType)
    {
        if (Energy < energyCost)
        {
            Screens.ShowRefuel();
        }
        else
        {
            NetworkGame.JoinRoom(battleType);
        }
        ActivateMode(battleType);
    }

    /// <summary>Clears everything of the last battle.</summary>
    public void Reset()
    {
        m_ChainingDaily = ChainingDailyState.DAILY;
        m_BestPlayerTimer.Reset();
        if (m_ActiveBattle != null)
        {
            m_ActiveBattle.Deinitialize();
            Show(m_ActiveBattle.SceneObject, false);
        }
        m_ActiveBattle = null;
        Roster.Clear(leaveShips: NetworkGame.InRoom);
        ComboController.Reset();
        BattleAdvisorLabel?.Reset();
        RespawnLabel?.Reset();
        HelperController?.DespawnAll();
        BotController.ResetAvailableNicknames();
        Screens.ResetMenu();
        BonusPool?.DespawnAll();
        PlayersPool?.DespawnAll();
        BulletPool?.DespawnAll();
    }

    public void SetControlledPlayer(PlayerController? player) => Roster.SetControlledPlayer(player);

    private void FollowNewShip(PlayerController? player)
    {
        if (player?.Entity != null) CameraRig.Of(Scene)?.MoveOver(player.Entity.Transform.Position);
    }
}
