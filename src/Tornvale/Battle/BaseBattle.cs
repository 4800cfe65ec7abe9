using System.Numerics;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Relay;

namespace Tornvale.Battle;

/// <summary>
/// One battle mode. The application activates the chosen mode with <see cref="Initialize(IBattleHost)"/>, starts
/// it when the room is joined and deinitializes it on the way back to the menu. The match skeleton every mode
/// shares lives here: the phase, the shared settings, the fixed-step order (mode step, the master's loop, the
/// scoreboard refresh), the subscriptions with their hooks, the HUD's show and hide, the master's respawn and
/// pickup rules, the list scoreboard, the battle log lines and the combo relay. A mode keeps only its rules.
/// </summary>
public abstract partial class BaseBattle : Component
{
    public const int SCOREBOARD_INTERVAL_MS = 1000;
    public const float SPAWN_SPREAD = 0.75f;

    /// <summary>Bots are numbered down from here, below every actor number of the relay.</summary>
    public const int FIRST_BOT_ID = -101;

    /// <summary>How often the master sends the bots' sticks.</summary>
    public const int BOT_CONTROLS_INTERVAL_MS = 300;

    /// <summary>How often the master sends its bots' sticks; the default is <see cref="BOT_CONTROLS_INTERVAL_MS"/>.</summary>
    public int BotControlsIntervalMs { get; set; } = BOT_CONTROLS_INTERVAL_MS;

    /// <summary>The sub-message that starts the match, the same in every mode.</summary>
    public const byte ID_START = 1;

    private IBattleHost? m_Host;
    private TimeKeeper? m_ScoreboardUpdate;
    private bool m_Subscribed;
    private readonly List<Vector2> m_Flying = [];
    protected float m_BonusTimer;

    public MainController.BattleType Type { get; init; }

    /// <summary>Room size the mode fills or waits for.</summary>
    public int PlayersMax = 10;

    /// <summary>Seconds a dead ship stays dead.</summary>
    public int RespawnTime = 3;

    /// <summary>Arena ring radius in world units.</summary>
    public float ArenaRingRadius = 25f;

    /// <summary>Seconds between pickups.</summary>
    public int BonusRespawnInterval = 1;

    public BattleMessagesController? BattleMessagesController;
    public BattleScore? BattleActiveScore;
    public BattleScore? BattleFinishScore;

    /// <summary>The menu button of this mode, read for its energy cost; optional.</summary>
    public ButtonClickStartBattle? ButtonStartMode;

    public BattlePhase Phase { get; protected set; } = BattlePhase.NONE;

    /// <summary>Seconds the current match (or its countdown) has run, by this client's clock; a watcher sets it to catch up.</summary>
    public virtual float MatchElapsedSeconds
    {
        get => 0f;
        set { }
    }

    protected IBattleHost Host => m_Host ?? throw new InvalidOperationException(GetType().Name + " is not initialized.");

    protected bool IsInitialized => m_Host != null;

    protected bool IsLocalMaster => Host.Session.IsMasterClient;

    /// <summary>The mode's combo sub-message; 0 for a mode that relays no combos.</summary>
    protected virtual byte ComboMessageId => 0;

    /// <summary>The mode is chosen: it subscribes, hides its HUD and takes its arena size.</summary>
    public void Initialize(IBattleHost host)
    {
        m_Host = host;
        m_ScoreboardUpdate ??= new TimeKeeper(SCOREBOARD_INTERVAL_MS, Scene.Clock);
        Phase = BattlePhase.NONE;
        BattleActiveScore?.Clear();
        BattleMessagesController?.Clear();
        ShowHud(messages: false, active: false, finish: false);
        OnInitialize();
        Subscribe(true);
    }

    public virtual void Deinitialize()
    {
        if (m_Host == null) return;
        Subscribe(false);
        BattleActiveScore?.Clear();
        BattleMessagesController?.Clear();
        ShowHud(messages: false, active: false, finish: false);
        OnDeinitialize();
    }

    /// <summary>The room has been joined: prepare the match.</summary>
    public virtual void StartBattle() => Phase = BattlePhase.PREPARING;

    public virtual void FinishBattle()
    {
    }

    /// <summary>How far the battle camera is pulled back; positive is further.</summary>
    public virtual float GetCameraZOffset() => 0f;

    /// <summary>
    /// A sub-message of this mode from another client (or this one): the start from the master, the combo relay,
    /// and whatever the mode adds.
    /// </summary>
    public void HandleParams(PlayerController sender, PropertyTable data)
    {
        if (m_Host == null || data[2] is not byte id) return;
        if (id == ID_START)
        {
            if (IsMaster(sender)) OnStartMessage();
            return;
        }
        if (id == ComboMessageId && id != 0)
        {
            if (data[3] is byte stage) OnComboMessage(sender, stage);
            return;
        }
        OnModeMessage(sender, id, data);
    }

    protected sealed override void FixedUpdate()
    {
        if (m_Host == null || Phase is BattlePhase.NONE or BattlePhase.FINISHED) return;
        if (!BeginStep()) return;
        m_Host.IdCounterStep();
        if (IsLocalMaster) ServerStep();
        EndStep();
        if (m_ScoreboardUpdate!.ShouldExecute)
        {
            UpdateScoreboard();
            m_ScoreboardUpdate.Reset();
        }
        AfterStep();
    }

    /// <summary>The master's loop; every mode has one.</summary>
    public abstract void ServerStep();

    public abstract void UpdateScoreboard();

    protected virtual void OnInitialize()
    {
    }

    protected virtual void OnDeinitialize()
    {
    }

    /// <summary>First in each step, before the master's loop; false ends the step (the match just finished).</summary>
    protected virtual bool BeginStep() => true;

    /// <summary>After the master's loop: the mode's labels and timers.</summary>
    protected virtual void EndStep()
    {
    }

    /// <summary>Last in each step, after the scoreboard.</summary>
    protected virtual void AfterStep()
    {
    }

    /// <summary>The master's start arrived.</summary>
    protected abstract void OnStartMessage();

    protected virtual void OnModeMessage(PlayerController sender, byte id, PropertyTable data)
    {
    }

    /// <summary>Another client's combo reached a stage.</summary>
    protected virtual void OnComboMessage(PlayerController sender, byte stage)
    {
        if (sender.IsLocal || string.IsNullOrEmpty(sender.NickName)) return;
        // A banner never claims more kills in a row than the master announced here.
        int allowed = sender.StreakStageAllowed(Scene.Clock.Time);
        if (allowed < 1) return;
        Host.BattleAdvisorLabel?.AddKillStreakMessage(sender.NickName, sender.GetColor(), Math.Min(stage, allowed));
    }

    protected virtual void OnPlayerKill(PlayerController player, PlayerController? attacker)
    {
    }

    private void CountKill(PlayerController victim, PlayerController? attacker)
        => PlayerScore.CountKill(Host.Scoreboard, victim.ActorNumber, attacker?.ActorNumber);

    protected virtual void OnPlayerSpawn(PlayerController player)
    {
    }

    protected virtual void OnPlayerJoin(PlayerController player)
    {
    }

    protected virtual void OnPlayerLeave(PlayerController player)
    {
    }

    /// <summary>The local player's combo: relayed to the room when the mode has a combo message.</summary>
    protected virtual void OnComboMaked(byte comboStage)
    {
        if (comboStage != 0 && ComboMessageId != 0) SendParams(new PropertyTable { [2] = ComboMessageId, [3] = comboStage });
    }

    /// <summary>The mode's own widgets beside the shared ones (timers, panels).</summary>
    protected virtual void ShowModeHud(bool visible)
    {
    }

    protected void ShowHud(bool messages, bool active, bool finish)
    {
        BattleMessagesController?.SceneObject.SetActive(messages);
        BattleActiveScore?.SceneObject.SetActive(active);
        BattleFinishScore?.SceneObject.SetActive(finish);
        ShowModeHud(messages || active);
    }

    protected void SendParams(PropertyTable data) => Host.Session.SendBattleParams(Type, data);

    protected void SendParamsTo(PropertyTable data, PlayerController receiver) => Host.Session.SendBattleParamsDelayed(Type, data, receiver);

    /// <summary>Whether the room names this sender as its master client.</summary>
    protected bool IsMaster(PlayerController sender)
    {
        int master = Host.MasterActorNumber;
        return master != 0 && master == sender.ActorNumber;
    }

    /// <summary>A scoreboard row with score 0 for a newcomer that has none.</summary>
    protected void AddScoreRow(PlayerController player)
    {
        if (Host.Scoreboard.ContainsKey(player.ActorNumber)) return;
        Host.Scoreboard[player.ActorNumber] = new PlayerScore
        {
            ID = player.ActorNumber, Nickname = player.NickName, Score = 0, Color = player.GetColorStr(),
        };
    }

    /// <summary>Master: a ship for everybody without one who may fly again and has been dead long enough.</summary>
    protected void RespawnStep(float radius, int respawnSeconds, Func<PlayerController, bool>? takesPart = null)
    {
        var host = Host;
        var now = Scene.Clock.LocalNow;
        foreach (var player in host.Players.Values.ToArray())
        {
            if (player.IsPlayable || !player.CanRespawn || (takesPart != null && !takesPart(player))) continue;
            if ((int)(now - player.LastDeathDateTime).TotalSeconds < respawnSeconds) continue;
            host.Session.SendSpawnPlayer(player, ShipSpawnPoint(radius), host.NextId());
        }
    }

    /// <summary>Master: one pickup of this mode every <paramref name="interval"/> seconds of fixed steps.</summary>
    protected void BonusStep(float radius, float interval)
    {
        var host = Host;
        m_BonusTimer = MathF.Max(0f, m_BonusTimer - Scene.Clock.FixedDeltaTime);
        if (m_BonusTimer > 0f) return;
        m_BonusTimer = interval;
        var candidates = host.BonusList.Where(b => b.BattleType == MainController.BattleType.NONE || b.BattleType == Type).ToList();
        if (candidates.Count == 0) return;
        SpawnPickup(candidates[Scene.Random.Next(candidates.Count)], radius);
    }

    protected void SpawnPickup(BonusTemplate template, float radius) =>
        Host.Session.SendSpawnBonus(Host.GetBonusId(template), SpawnPoint(radius), Host.NextId());

    /// <summary>A uniformly random point inside the spawn disc of a ring of this radius.</summary>
    protected Vector2 SpawnPoint(float radius) => RandomInDisc() * radius * SPAWN_SPREAD;

    /// <summary>A point of the spawn disc kept clear of the ships in flight.</summary>
    protected Vector2 ShipSpawnPoint(float radius)
    {
        m_Flying.Clear();
        foreach (var player in Host.Players.Values)
        {
            if (player.IsPlayable) m_Flying.Add(player.Entity!.BodyPosition);
        }
        return SpawnSpacing.Pick(() => SpawnPoint(radius), m_Flying);
    }

    /// <summary>A fresh scoreboard: one row per participant.</summary>
    protected void BuildScoreboard(bool keepScores)
    {
        var host = Host;
        host.Scoreboard.Clear();
        foreach (var (id, player) in host.Players)
        {
            host.Scoreboard[id] = new PlayerScore
            {
                ID = id,
                Nickname = player.NickName,
                Score = keepScores ? player.Score : 0,
                Color = player.GetColorStr(),
                IsMine = player.IsLocal,
            };
        }
    }

    protected int Humans() => Host.Players.Values.Count(p => !p.IsBot);

    /// <summary>The first of -101, -102, ... that is neither a participant nor a participant's number shifted by 100.</summary>
    protected int FreeBotId()
    {
        var players = Host.Players;
        int k = FIRST_BOT_ID;
        while (players.ContainsKey(k) || players.ContainsKey(k + 100)) k--;
        return k;
    }

    /// <summary>Master: a bot with a fresh nickname joins the room, with a random score below <paramref name="scoreBelow"/> (0: none).</summary>
    protected void AddBot(int id, int scoreBelow = 0)
    {
        string nickname = BotController.GetRandomNickname();
        Host.Session.SendAddBot(id, nickname, scoreBelow > 0 ? Scene.Random.Next(0, scoreBelow) : 0);
    }

    /// <summary>Master, when <paramref name="due"/>: the sticks of every flying bot, so the other clients see them steer.</summary>
    protected void BotControlsStep(TimeKeeper due)
    {
        var host = Host;
        if (Scene.GetService<GameSettings>()?.LegacyShipSync == true)
        {
            if (!due.ShouldExecute) return;
            foreach (var player in host.Players.Values.ToArray())
            {
                if (player.IsBot && player.Entity != null) host.Session.SendBotControls(player);
            }
            due.Reset();
            return;
        }
        // Each bot on its own schedule: the interval, or at once when its fire or steering changes.
        int tick = Scene.Clock.TickCount;
        // Sending changes no roster: the values can be walked as they are, every fixed step, without a copy.
        foreach (var player in host.Players.Values)
        {
            if (!player.IsBot || player.Entity is not { } ship) continue;
            if (!m_BotSchedules.TryGetValue(player.ActorNumber, out var schedule))
                m_BotSchedules[player.ActorNumber] = schedule = new Net.ControlsSchedule(BotControlsIntervalMs);
            if (!schedule.IsDue(ship, tick)) continue;
            host.Session.SendBotControls(player);
            schedule.Sent(ship, tick);
        }
    }

    private readonly Dictionary<int, Net.ControlsSchedule> m_BotSchedules = [];

    /// <summary>
    /// Master: one bot gives up its place to the newcomer, who is told of the bots that stay and of every ship
    /// in flight, since the room's own roster names only the humans.
    /// </summary>
    protected void MakeRoomFor(PlayerController newcomer)
    {
        var host = Host;
        var net = host.Session;
        var bot = host.Players.Values.FirstOrDefault(p => p.IsBot);
        if (bot != null) net.SendDelBot(bot.ActorNumber);
        foreach (var q in host.Players.Values.ToArray())
        {
            if (q == newcomer) continue;
            if (q.IsBot) net.SendAddBotDelayed(q.ActorNumber, q.NickName, newcomer, q.Score);
            if (q.Entity != null) net.SendSpawnPlayerDelayed(q, q.Entity.BodyPosition, q.Entity.Id, newcomer);
        }
    }

    protected Vector2 RandomInDisc()
    {
        var random = Scene.Random;
        while (true)
        {
            var p = new Vector2((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    private void Subscribe(bool on)
    {
        if (on == m_Subscribed) return;
        m_Subscribed = on;
        var host = Host;
        if (on)
        {
            host.PlayerKilled += CountKill;
            host.PlayerKilled += OnPlayerKill;
            host.PlayerSpawned += OnPlayerSpawn;
            host.PlayerJoined += OnPlayerJoin;
            host.PlayerLeft += OnPlayerLeave;
            host.ComboMade += OnComboMaked;
        }
        else
        {
            host.PlayerKilled -= CountKill;
            host.PlayerKilled -= OnPlayerKill;
            host.PlayerSpawned -= OnPlayerSpawn;
            host.PlayerJoined -= OnPlayerJoin;
            host.PlayerLeft -= OnPlayerLeave;
            host.ComboMade -= OnComboMaked;
        }
    }
}
