using Tornvale.Audio;
using Tornvale.Battle;
using Tornvale.Combat;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Net;
using Tornvale.Platform;
using Tornvale.Profile;
using Tornvale.Progression;
using Tornvale.Services;

namespace Tornvale.Core;

/// <summary>
/// The root of the game in one scene: owns the network session, the roster, the battle modes and the top-level
/// screens, runs the application state machine and the main loop, and answers the host's pause and quit calls.
/// Configure its fields on an inactive object, then activate it: activation creates and initializes it.
/// </summary>
public sealed partial class MainController : Component
{
    public const int DEFAULT_ENERGY = PlayerProfile.DEFAULT_ENERGY;
    public const int BEST_PLAYER_INTERVAL_MS = 100000;
    /// <summary>The fixed rate of the flown ship's reports; changes of fire or steering go out at once as well.</summary>
    public const int CONTROLS_INTERVAL_MS = ControlsSchedule.INTERVAL_MS;

    /// <summary>The older rate, strictly more than this many milliseconds apart, for <see cref="GameSettings.LegacyShipSync"/>.</summary>
    public const int LEGACY_CONTROLS_INTERVAL_MS = 100;

    public NetworkController NetworkGame = null!;
    public Dictionary<int, PlayerScore> Scoreboard => Roster.Scoreboard;
    public Dictionary<int, PlayerController> Players => Roster.Players;

    public PlayerController? ControlledPlayer
    {
        get => Roster.ControlledPlayer;
        set => Roster.ControlledPlayer = value;
    }

    public List<Entity> Enemies = [];
    public ComboController ComboController = new();
    public ComboLabel? ComboLabel;
    public KillInfoLabel? KillInfoLabel;
    public BattleAdvisorLabel? BattleAdvisorLabel;
    public RespawnLabel? RespawnLabel;
    public HelpersController? HelperController;
    public ShipSkinPair CurrentSkin = new("default", null);

    public short IdFactory
    {
        get => Roster.IdFactory;
        set => Roster.IdFactory = value;
    }


    public Text? SplashText
    {
        get => Screens.SplashText;
        set => Screens.SplashText = value;
    }

    private TimeKeeper m_BestPlayerTimer = null!;
    private StateType m_State = StateType.NONE;
    private BaseBattle? m_ActiveBattle;
    private IBattleHost? m_BattleHost;
    private BattleType? m_Rematch;
    private string m_PrevBestPlayer = "";
    private bool m_Started;
    private ChainingDailyState m_ChainingDaily = ChainingDailyState.SCORE_DAILY;
    private TimeKeeper m_ControlsUpdate = null!;
    private readonly ControlsSchedule m_ControlsSchedule = new();


    // Configuration, set before activation.
    public List<BaseBattle> BattleTypes = [];
    public List<BonusTemplate> BonusList = [];

    /// <summary>The arena's border; optional (tests without a ring keep a plain radius).</summary>
    public ArenaRing? Arena;

    /// <summary>The top-level screens and the state each shows in.</summary>
    public Screens Screens { get; } = new();

    public SceneObject? ScreenDoubleMenu
    {
        get => Screens.ScreenDoubleMenu;
        set => Screens.ScreenDoubleMenu = value;
    }

    public SceneObject? ScreenSplash
    {
        get => Screens.ScreenSplash;
        set => Screens.ScreenSplash = value;
    }

    public SceneObject? ScreenMainMenu
    {
        get => Screens.ScreenMainMenu;
        set => Screens.ScreenMainMenu = value;
    }

    public SceneObject? ScreenGameModes
    {
        get => Screens.ScreenGameModes;
        set => Screens.ScreenGameModes = value;
    }

    public SceneObject? EnergyIcon
    {
        get => Screens.EnergyIcon;
        set => Screens.EnergyIcon = value;
    }

    public SceneObject? EnergyRefuelPanel
    {
        get => Screens.EnergyRefuelPanel;
        set => Screens.EnergyRefuelPanel = value;
    }

    public SceneObject? ScreenCustomization
    {
        get => Screens.ScreenCustomization;
        set => Screens.ScreenCustomization = value;
    }

    public SceneObject? BattleElements
    {
        get => Screens.BattleElements;
        set => Screens.BattleElements = value;
    }

    public SceneObject? BattleFinishElements
    {
        get => Screens.BattleFinishElements;
        set => Screens.BattleFinishElements = value;
    }

    public SceneObject? LikePositionTransform
    {
        get => Screens.LikePositionTransform;
        set => Screens.LikePositionTransform = value;
    }

    public SceneObject? DislikePositionTransform
    {
        get => Screens.DislikePositionTransform;
        set => Screens.DislikePositionTransform = value;
    }

    public EnergyController? EnergyController;
    public RateUsFlashScript? ButtonRate;
    public AudioManager AudioManager = new();
    public ObjectPool? PlayersPool;
    public ObjectPool? BulletPool;
    public ObjectPool? EnemyPool;
    public ObjectPool? EffectPool;
    public ObjectPool? BonusPool;
    public ObjectPool? BattleLikeDislikePool;
    public List<ShipSkinPair> PlayerSkins = [new("default", null)];

    /// <summary>Deployment settings and platform facilities; the host may replace them before activation.</summary>
    public GameSettings Settings = new();
    public PlatformServices Platform = new();

    /// <summary>Called with a participant's vote on the finished battle, for the results screen.</summary>
    public Action<(PlayerController Player, bool Like)>? OnBattleRated;

    public AdService Ads { get; private set; } = null!;

    public LocalizationTable Text { get; private set; } = null!;

    public BaseBattle? CurrentBattle => m_ActiveBattle;

    public ChainingDailyState ChainingDaily => m_ChainingDaily;

    public bool Started => m_Started;

    /// <summary>The instance of the scene ticked on this thread.</summary>
    public static MainController GetInstance() =>
        Scene.RequireCurrent(nameof(MainController) + "." + nameof(GetInstance)).GetService<MainController>()
        ?? throw new InvalidOperationException("No MainController exists in the current scene.");

    public static MainController? TryGetInstance() => Scene.Current?.GetService<MainController>();

    /// <summary>The room's participants, scoreboard, flown participant and id counter.</summary>
    public Roster Roster { get; } = new();

    public short NextId => Roster.NextId(IsIdLive);

    /// <summary>Room property where the master keeps its id counter, for whoever takes the role over.</summary>
    public const string ID_COUNTER_KEY = "idf";

    private bool m_IdMaster;
    private short m_WrittenIdCounter;
    private float m_IdCounterWrittenAt = float.NegativeInfinity;

    /// <summary>A live ship or an active pickup carries the id.</summary>
    public bool IsIdLive(short id)
    {
        foreach (var player in Players.Values)
        {
            if (player.Entity != null && player.Entity.Id == id) return true;
        }
        var spawned = BonusPool?.Spawned;
        if (spawned == null) return false;
        for (int i = 0; i < spawned.Count; i++)
        {
            if (spawned[i].ActiveInHierarchy && spawned[i].GetComponent<Combat.BonusEntity>() is { } b && b.IsActiveAndEnabled && b.Id == id) return true;
        }
        return false;
    }

    /// <summary>
    /// Each fixed step of a battle. On becoming master: take the id counter over. As master: keep the room's
    /// copy of the counter at most a second behind, so a sudden hand-over never reissues a live id.
    /// </summary>
    public void IdCounterStep()
    {
        var net = NetworkGame;
        bool master = net != null && net.InRoom && net.IsMasterClient;
        if (master && !m_IdMaster)
        {
            short announced = net!.CurrentRoom!.CustomProperties[ID_COUNTER_KEY] is int written ? unchecked((short)written) : IdFactory;
            Roster.TakeOverIds(announced);
            m_IdCounterWrittenAt = float.NegativeInfinity;
            m_WrittenIdCounter = unchecked((short)(IdFactory - 1));
        }
        m_IdMaster = master;
        if (!master) return;
        float now = Scene.Clock.Time;
        if (now - m_IdCounterWrittenAt < 1f || m_WrittenIdCounter == IdFactory) return;
        m_IdCounterWrittenAt = now;
        m_WrittenIdCounter = IdFactory;
        net!.SetRoomProperties(new Relay.PropertyTable { [ID_COUNTER_KEY] = (int)IdFactory });
    }

    public int GetBonusId(BonusTemplate template) => BonusList.IndexOf(template);

    /// <summary>What the battle modes reach of the application.</summary>
    public IBattleHost BattleHost => m_BattleHost ??= new MainBattleHost(this);

    internal NetworkHandlersState HandlersState => NetworkHandlers.StateOf(Scene);

    protected override void Awake()
    {
        // Creation.
        Roster.ControlledPlayerChanged += FollowNewShip;
        m_BestPlayerTimer = new TimeKeeper(BEST_PLAYER_INTERVAL_MS, Scene.Clock);
        m_ControlsUpdate = new TimeKeeper(LEGACY_CONTROLS_INTERVAL_MS, Scene.Clock);
        Text = Scene.GetService<LocalizationTable>() ?? GameText.Load(Scene, null, null);
        Scene.SetService(this);
        Scene.SetService<IArenaHost>(new MainArenaHost(this));
        Initialize();
    }

    private void Initialize()
    {
        Roster.Clear(leaveShips: false);
        Enemies = new List<Entity>(300);
        m_PrevBestPlayer = "";
        ComboController = new ComboController();
        ComboController.Initialize(this);
        SplashText ??= ScreenSplash?.GetComponentInChildren<Text>(includeInactive: true);
        // A desktop window keeps running in the background and never dims on its own: nothing to ask the host.

        Profile.Load(RandomPlayerName);
        if (Profile.Repaired.Count > 0) OnStateEntered += NoticeRepairedProfile;

        // One service for the application's life: it outlives the scenes and keeps its loops.
        Ads = AdService.instance ?? new AdService();
        Ads.Configure(Platform.Ads, Settings);
        NetworkGame = new NetworkController(this, Settings.Relay)
        {
            AppId = Settings.AppId,
            AppVersion = Settings.AppVersion,
        };
        if (!Settings.Offline) NetworkGame.ConnectToRegionMaster(GameSettings.REGION);
        NetworkGame.SetNickName(Nickname);

        Session.Attach();
        NetworkGame.OnPlayerEventJoin += OnPlayerJoined;
        NetworkGame.OnPlayerEventLeave += OnPlayerLeft;

        NetworkHandlers.Initialize(this);
        BotController.LoadNicknamesFromXml();
        Roster.ResetIds();

        State = StateType.AWAITING;


        PlayMarket.Initialize(Scene, Platform.GameServices, Settings);
        Profile.RefreshBestOfDay(null, signedIn: false);
        UpdateTotalScore();

        CurrentSkin = PlayerSkins.Count > 0 ? PlayerSkins[0] : CurrentSkin;
        if (Profile.SkinKey is { } key && FindSkin(key) is { } stored) CurrentSkin = stored;
    }

    protected override void Start()
    {
        AudioManager.Initialize(Scene);
        Ads.Initialize();
        CalculateTotalDailyScore(0);
        AudioManager.SetVolume(Audio.AudioManager.MASTER_PARAMETER, Prefs.GetFloat(VOLUME_MASTER_PREF, 1f));
        AudioManager.SetVolume(Audio.AudioManager.MUSIC_PARAMETER, Prefs.GetFloat(VOLUME_MUSIC_PREF, 1f));
        AudioManager.SetVolume(Audio.AudioManager.SOUNDS_PARAMETER, Prefs.GetFloat(VOLUME_EFFECTS_PREF, 1f));
        if (Prefs.HasKey("music_enabled")) cb_SetMusic(Prefs.GetBool("music_enabled"));
        if (Prefs.HasKey("sound_enabled")) cb_SetSound(Prefs.GetBool("sound_enabled"));
        InfoMessageView.Build(this);
    }

    protected override void Update()
    {
        NetworkGame.Service();
        NetworkGame.ApplyDueHits();
        EnergyController?.GlobalUpdate();
        if (m_BestPlayerTimer.ShouldExecute)
        {
            StepLeaderboardChain();
            if (State == StateType.BATTLE_ACTIVE) m_ChainingDaily = ChainingDailyState.DAILY;
            m_BestPlayerTimer.Reset();
        }
        ComboController.Update(Scene.Clock);
        if (State == StateType.BATTLE_ACTIVE && ControlledPlayer?.Entity != null)
        {
            CameraRig.Of(Scene)?.Follow(ControlledPlayer.Entity.Transform.Position, m_ActiveBattle?.GetCameraZOffset() ?? 0f);
        }
        if (State == StateType.BATTLE_ACTIVE) return;
        CameraRig.Of(Scene)?.Idle();
    }

    // After every ship's own update: the report carries the sticks this frame read, not last frame's.
    protected override void LateUpdate()
    {
        if (State == StateType.BATTLE_ACTIVE && ControlledPlayer is { Entity: { } ship } player) SendControlsWhenDue(player, ship);
    }

    private void SendControlsWhenDue(PlayerController player, PlayerEntity ship)
    {
        if (Settings.LegacyShipSync)
        {
            if (!m_ControlsUpdate.ShouldExecute) return;
            NetworkGame.SendControls(player);
            m_ControlsUpdate.Reset();
            return;
        }
        int tick = Scene.Clock.TickCount;
        if (!m_ControlsSchedule.IsDue(ship, tick)) return;
        NetworkGame.SendControls(player);
        m_ControlsSchedule.Sent(ship, tick);
    }

    protected override void OnDestroy()
    {
        Session.StopAckThread();
        if (Scene.GetService<MainController>() == this)
        {
            Scene.SetService<MainController>(null!);
            if (Scene.GetService<IArenaHost>() is MainArenaHost) Scene.SetService<IArenaHost>(null!);
        }
    }

    /// <summary>"RandomPlayer" and a number from 1111 to 9998.</summary>
    public string RandomPlayerName() => "RandomPlayer" + Scene.Random.Next(1111, 9999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private ShipSkinPair? FindSkin(string sku)
    {
        ShipSkinPair? found = null;
        foreach (var skin in PlayerSkins)
        {
            if (skin.SKU != sku) continue;
            if (found != null) return null;
            found = skin;
        }
        return found;
    }
}
