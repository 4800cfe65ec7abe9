using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Net;
using Tornvale.Progression;

namespace Tornvale.Battle;

/// <summary>
/// What a battle mode reaches of the application: the session, the roster and scoreboard, the few widgets a
/// mode drives, energy and the banking of the score, and the events a mode follows. The application
/// controller provides it; a mode gets it in <see cref="BaseBattle.Initialize(IBattleHost)"/>.
/// </summary>
public interface IBattleHost
{
    NetworkController Session { get; }

    /// <summary>The actor number of the room's master client, whose word starts and steers the match; 0 for none.</summary>
    int MasterActorNumber => Session.CurrentRoom?.MasterClientId ?? 0;

    /// <summary>Every participant of the room, humans and bots, by actor number.</summary>
    Dictionary<int, PlayerController> Players { get; }

    Dictionary<int, PlayerScore> Scoreboard { get; }

    PlayerController? ControlledPlayer { get; }

    /// <summary>The pickup kinds; a pickup's wire id is its index here.</summary>
    IReadOnlyList<BonusTemplate> BonusList { get; }

    /// <summary>Index of the template in <see cref="BonusList"/>, -1 when absent.</summary>
    int GetBonusId(BonusTemplate template);

    short IdFactory { get; }

    /// <summary>Draws the next entity id for a ship or a pickup.</summary>
    short NextId();

    /// <summary>Each fixed step: takes the id counter over on becoming master and, as master, keeps the room's copy of it.</summary>
    void IdCounterStep();

    float ArenaRadius { get; set; }

    /// <summary>Effects in the arena (floating texts, bursts); null in a scene without one.</summary>
    ObjectPool? EffectsPool { get; }

    /// <summary>The application state; modes move it to the match and to the results.</summary>
    MainController.StateType State { get; set; }

    LocalizationTable Text { get; }

    /// <summary>The line of the splash screen shown while a mode waits for its match.</summary>
    Text? SplashText { get; }

    RespawnLabel? RespawnLabel { get; }

    BattleAdvisorLabel? BattleAdvisorLabel { get; }

    int Energy { get; }

    void DeltaEnergy(int delta);

    /// <summary>Adds the local participant's battle score to the profile's total.</summary>
    void BankBattleScore();

    /// <summary>
    /// Shows an interstitial, if one is loaded, for a trip away that must not end the battle; false (and the
    /// callback not called) when none is shown.
    /// </summary>
    bool ShowInterstitialKeepingBattle(Action onClosed);

    bool IsInterstitialAvailable { get; }

    /// <summary>Leaves this room with a toast saying why and looks for another one of the same mode.</summary>
    void ReturnToMatchmaking(MainController.BattleType type, string toastTerm);

    event NetworkHandlers.OnPlayerKillDelegate? PlayerKilled;

    event NetworkHandlers.OnPlayerSpawnDelegate? PlayerSpawned;

    event NetworkController.OnPlayerEventDelegate? PlayerJoined;

    event NetworkController.OnPlayerEventDelegate? PlayerLeft;

    /// <summary>The local player's combo reached a stage.</summary>
    event ComboController.OnComboMakedDelegate? ComboMade;
}
