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
        switch (state)
        {
            case StateType.AWAITING:
                Show(EnergyRefuelPanel, false);
                Screens(splash: true, battle: false, finish: false, menu: false, energy: false, modes: false);
                break;
            case StateType.MENU:
                Screens(splash: false, battle: false, finish: false, menu: true, energy: true, modes: false);
                ArenaRadius = MENU_ARENA_RADIUS;
                foreach (var battle in BattleTypes) Show(battle.SceneObject, false);
                Reset();
                AudioManager.PlayMusic(false);
                if (Energy == 0 && m_Started)
                {
                    Show(EnergyRefuelPanel, true);
                    Show(ScreenDoubleMenu, false);
                }
                m_Started = true;
                break;
            case StateType.BATTLE_PREPARING:
                Screens(splash: true, battle: false, finish: false, menu: false, energy: false, modes: false);
                AudioManager.PlayMusic(true);
                if (m_ActiveBattle != null) m_ActiveBattle.StartBattle();
                else State = StateType.MENU;
                break;
            case StateType.BATTLE_ACTIVE:
                IdFactory = 0;
                ComboController.Reset();
                Screens(splash: false, battle: true, finish: false, menu: false, energy: false, modes: null);
                break;
            case StateType.BATTLE_RESULTS:
                Screens(splash: false, battle: false, finish: true, menu: false, energy: false, modes: null);
                Show(LikePositionTransform, true);
                Show(DislikePositionTransform, true);
                break;
        }
    }

    private void Screens(bool splash, bool battle, bool finish, bool menu, bool energy, bool? modes)
    {
        Show(ScreenSplash, splash);
        Show(BattleElements, battle);
        Show(BattleFinishElements, finish);
        Show(ScreenMainMenu, menu);
        Show(EnergyIcon, energy);
        if (modes is bool m) Show(ScreenGameModes, m);
    }

    private static void Show(SceneObject? screen, bool visible) => screen?.SetActive(visible);

    /// <summary>Starts matchmaking for a mode, or opens the refuel panel when energy is short; the mode is activated either way.</summary>
    public void StartGame(int energyCost, BattleType battleType)
    {
        if (Energy < energyCost)
        {
            Show(EnergyRefuelPanel, true);
            Show(ScreenDoubleMenu, false);
        }
        else
        {
            NetworkGame.JoinRoom(battleType);
        }
        m_ActiveBattle?.Deinitialize();
        m_ActiveBattle = null;
        foreach (var battle in BattleTypes)
        {
            if (battle.Type == battleType && m_ActiveBattle == null)
            {
                m_ActiveBattle = battle;
                Show(battle.SceneObject, true);
                battle.Initialize(BattleHost);
            }
            else
            {
                Show(battle.SceneObject, false);
            }
        }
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
        if (NetworkGame.InRoom)
        {
            foreach (var player in Players.Values.ToArray()) player.OnLeave();
        }
        m_ActiveBattle = null;
        if (ControlledPlayer?.Entity != null) ControlledPlayer.Entity.Kill();
        ControlledPlayer = null;
        Scoreboard.Clear();
        Players.Clear();
        ComboController.Reset();
        BattleAdvisorLabel?.Reset();
        RespawnLabel?.Reset();
        HelperController?.DespawnAll();
        BotController.ResetAvailableNicknames();
        Show(ScreenDoubleMenu, true);
        Show(EnergyRefuelPanel, false);
        Show(ScreenCustomization, false);
        BonusPool?.DespawnAll();
        PlayersPool?.DespawnAll();
        BulletPool?.DespawnAll();
    }

    public void SetControlledPlayer(PlayerController? player)
    {
        ControlledPlayer = player;
        if (player?.Entity != null) CameraRig.Of(Scene)?.MoveOver(player.Entity.Transform.Position);
    }
}
