/*
 * Gives battle modes their access to the application by forwarding to one MainController, without
 * copying anything. Players and Scoreboard hand out the controller's own dictionaries, and setting
 * ArenaRadius or State changes the controller itself. The events are forwarded too: handlers are
 * held by the controller's HandlersState, NetworkGame and ComboController, so a mode must remove
 * what it added or it goes on being called after the mode ends.
 */
using Tornvale.Battle;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Net;
using Tornvale.Progression;

namespace Tornvale.Core;

/// <summary>The application as the battle modes see it.</summary>
internal sealed class MainBattleHost : IBattleHost
{
    private readonly MainController m_Main;

    public MainBattleHost(MainController main) => m_Main = main;

    public NetworkController Session => m_Main.NetworkGame;

    public Dictionary<int, PlayerController> Players => m_Main.Players;

    public Dictionary<int, PlayerScore> Scoreboard => m_Main.Scoreboard;

    public PlayerController? ControlledPlayer => m_Main.ControlledPlayer;

    public IReadOnlyList<BonusTemplate> BonusList => m_Main.BonusList;

    public int GetBonusId(BonusTemplate template) => m_Main.GetBonusId(template);

    public short IdFactory => m_Main.IdFactory;

    public short NextId() => m_Main.NextId;

    public void IdCounterStep() => m_Main.IdCounterStep();

    /// <summary>
    /// Only reads the controller's pool and never creates it, so callers must handle null;
    /// MainArenaHost.EffectsPool fills the same member on first use.
    /// </summary>
    public ObjectPool? EffectsPool => m_Main.EffectPool;

    public float ArenaRadius
    {
        get => m_Main.ArenaRadius;
        set => m_Main.ArenaRadius = value;
    }

    public MainController.StateType State
    {
        get => m_Main.State;
        set => m_Main.State = value;
    }

    public LocalizationTable Text => m_Main.Text;

    public Text? SplashText => m_Main.SplashText;

    public RespawnLabel? RespawnLabel => m_Main.RespawnLabel;

    public BattleAdvisorLabel? BattleAdvisorLabel => m_Main.BattleAdvisorLabel;

    public int Energy => m_Main.Energy;

    public void DeltaEnergy(int delta) => m_Main.DeltaEnergy(delta);

    public void BankBattleScore() => m_Main.BankBattleScore();

    public bool IsInterstitialAvailable => m_Main.Ads.IsInterstitialAvailable();

    public void ReturnToMatchmaking(MainController.BattleType type, string toastTerm) => m_Main.ReturnToMatchmaking(type, toastTerm);

    /// <summary>
    /// Returns true when an ad was started; onClosed then runs from the ad's callback, whatever
    /// argument that passes. On false, onClosed is not called from here.
    /// </summary>
    public bool ShowInterstitialKeepingBattle(Action onClosed)
    {
        // Must be set before the ad is shown: the ad can send the application to the background,
        // and a pause without this flag leaves the battle and disconnects.
        m_Main.PreventDisconnect = true;
        if (m_Main.Ads.ShowInterstitial(_ => onClosed())) return true;
        // Nothing went to the background: a later real pause must end the battle as usual.
        m_Main.PreventDisconnect = false;
        return false;
    }

    /// <summary>
    /// The add and remove accessors reach whichever HandlersState the controller holds at that
    /// moment, so a removal works only on the object the handler was added to.
    /// </summary>
    public event NetworkHandlers.OnPlayerKillDelegate? PlayerKilled
    {
        add => m_Main.HandlersState.OnPlayerKill += value;
        remove => m_Main.HandlersState.OnPlayerKill -= value;
    }

    public event NetworkHandlers.OnPlayerSpawnDelegate? PlayerSpawned
    {
        add => m_Main.HandlersState.OnPlayerSpawn += value;
        remove => m_Main.HandlersState.OnPlayerSpawn -= value;
    }

    public event NetworkController.OnPlayerEventDelegate? PlayerJoined
    {
        add => m_Main.NetworkGame.OnPlayerEventJoin += value;
        remove => m_Main.NetworkGame.OnPlayerEventJoin -= value;
    }

    public event NetworkController.OnPlayerEventDelegate? PlayerLeft
    {
        add => m_Main.NetworkGame.OnPlayerEventLeave += value;
        remove => m_Main.NetworkGame.OnPlayerEventLeave -= value;
    }

    public event ComboController.OnComboMakedDelegate? ComboMade
    {
        add => m_Main.ComboController.OnComboMaked += value;
        remove => m_Main.ComboController.OnComboMaked -= value;
    }
}
