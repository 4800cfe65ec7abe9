using Tornvale.Battle;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Net;
using Tornvale.Progression;

namespace Tornvale.Watching;

/// <summary>
/// The application as a watched mode sees it: the same roster, scoreboard and widgets, but nobody of its own in
/// the match, so no energy is spent, no score banked, no advert shown and no new room looked for. Arrivals,
/// departures and the master come from the feed that drives the match.
/// </summary>
public sealed class WatchedBattleHost : IBattleHost
{
    private readonly MainController m_Main;
    private readonly IBattleHost m_Inner;
    private readonly Func<int> m_Master;

    public WatchedBattleHost(MainController main, Func<int> master)
    {
        m_Main = main;
        m_Inner = main.BattleHost;
        m_Master = master;
    }

    public NetworkController Session => m_Inner.Session;

    public int MasterActorNumber => m_Master();

    public Dictionary<int, PlayerController> Players => m_Inner.Players;

    public Dictionary<int, PlayerScore> Scoreboard => m_Inner.Scoreboard;

    public PlayerController? ControlledPlayer => null;

    public IReadOnlyList<BonusTemplate> BonusList => m_Inner.BonusList;

    public int GetBonusId(BonusTemplate template) => m_Inner.GetBonusId(template);

    public short IdFactory => m_Inner.IdFactory;

    public short NextId() => m_Inner.NextId();

    // A watcher never hands out ids, nor writes the room's counter.
    public void IdCounterStep()
    {
    }

    public float ArenaRadius
    {
        get => m_Inner.ArenaRadius;
        set => m_Inner.ArenaRadius = value;
    }

    public ObjectPool? EffectsPool => m_Inner.EffectsPool;

    public MainController.StateType State
    {
        get => m_Inner.State;
        set => m_Inner.State = value;
    }

    public LocalizationTable Text => m_Inner.Text;

    public Text? SplashText => m_Inner.SplashText;

    public RespawnLabel? RespawnLabel => m_Inner.RespawnLabel;

    public BattleAdvisorLabel? BattleAdvisorLabel => m_Inner.BattleAdvisorLabel;

    public int Energy => m_Main.Energy;

    public void DeltaEnergy(int delta)
    {
    }

    public void BankBattleScore()
    {
    }

    public bool ShowInterstitialKeepingBattle(Action onClosed) => false;

    public bool IsInterstitialAvailable => false;

    public void ReturnToMatchmaking(MainController.BattleType type, string toastTerm)
    {
    }

    public event NetworkHandlers.OnPlayerKillDelegate? PlayerKilled
    {
        add => m_Inner.PlayerKilled += value;
        remove => m_Inner.PlayerKilled -= value;
    }

    public event NetworkHandlers.OnPlayerSpawnDelegate? PlayerSpawned
    {
        add => m_Inner.PlayerSpawned += value;
        remove => m_Inner.PlayerSpawned -= value;
    }

    public event NetworkController.OnPlayerEventDelegate? PlayerJoined;

    public event NetworkController.OnPlayerEventDelegate? PlayerLeft;

    // A watcher has no combo of its own.
    public event ComboController.OnComboMakedDelegate? ComboMade
    {
        add { }
        remove { }
    }

    internal void RaiseJoined(PlayerController player) => PlayerJoined?.Invoke(player);

    internal void RaiseLeft(PlayerController player) => PlayerLeft?.Invoke(player);
}
