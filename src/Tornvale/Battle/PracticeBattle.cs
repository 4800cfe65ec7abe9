using System.Numerics;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Net;
using Tornvale.Relay;

namespace Tornvale.Battle;

/// <summary>
/// The endless mode: the master fills the room with bots up to <see cref="PlayersMax"/> and gives up one bot for
/// every human who joins. A dead human flies again only on request, for one energy. The room stays open, so the
/// master brings every newcomer up to date.
/// </summary>
public sealed partial class PracticeBattle : BaseBattle
{
    public new const byte ID_START = BaseBattle.ID_START;
    public const byte ID_REQUEST_RESPAWN = 2;
    public const byte ID_COMBO_MAKED = 3;
    public const byte ID_SKILLS = 4;
    public const byte ID_EXPERIENCE = 5;
    public const byte ID_BOT_SKILLS = 6;
    public const byte ID_BOT_EXPERIENCE = 7;
    public const int START_LEVEL = 1;
    public const int BONUS_EXPERIENCE = 75;
    public new const int BOT_CONTROLS_INTERVAL_MS = BaseBattle.BOT_CONTROLS_INTERVAL_MS;
    public new const int FIRST_BOT_ID = BaseBattle.FIRST_BOT_ID;

    /// <summary>One participant's experience and skill levels during one life.</summary>
    public sealed class SkillsStruct
    {
        private readonly PracticeBattle? m_Owner;
        internal int m_Experience;

        public SkillsStruct(PracticeBattle? owner = null, int id = 0)
        {
            m_Owner = owner;
            Id = id;
        }

        public int CachedLevel = START_LEVEL;
        public int CachedExpirience;
        public float CachedProgression;
        public int Health;
        public int Speed;
        public int Damage;
        public int Ammo;
        public int Id;

        /// <summary>Setting it updates the cached level and progress, and levels the participant up when it rose.</summary>
        public int Experience
        {
            get => m_Experience;
            set
            {
                if (m_Owner != null) m_Owner.SetExperience(this, value);
                else m_Experience = value;
            }
        }
    }

    public enum State
    {
        NONE = 0,
        PREPARING = 1,
        ACTIVE = 2,
        FINISHED = 3,
    }

    private readonly List<PlayerController> m_RespawnSequence = [];
    private NumberLabel m_SplashShown;
    private TimeKeeper? m_BotControlsUpdate;
    private float m_ExperienceTimer;
    private float m_RespawnDue = -1f;
    private bool m_RespawnRequestPending;

    public SceneObject? RespawnPanel;

    /// <summary>The local player's level, experience and skill buttons; optional.</summary>
    public Hud.SkillsPanelScript? SkillsPanel;
    public SceneObject? ExitPanel;
    public int AwaitingPlayersTime = 5;
    public int ExperienceRespawnInterval = 1;

    /// <summary>Local time at which the room was joined.</summary>
    public DateTime MatchPreparingDateTime;

    /// <summary>Effect template that floats the gained experience over the ship; none until experience exists.</summary>
    public string? XpGainEffect;

    public PracticeBattle() => Type = MainController.BattleType.PRACTICE;

    public State CurrentState => Phase switch
    {
        BattlePhase.PREPARING => State.PREPARING,
        BattlePhase.ACTIVE => State.ACTIVE,
        BattlePhase.FINISHED => State.FINISHED,
        _ => State.NONE,
    };

    public IReadOnlyList<PlayerController> RespawnSequence => m_RespawnSequence;

    protected override byte ComboMessageId => ID_COMBO_MAKED;

    protected override void OnInitialize()
    {
        m_BotControlsUpdate ??= new TimeKeeper(BotControlsIntervalMs, Scene.Clock);
        RespawnPanel?.SetActive(false);
        ExitPanel?.SetActive(false);
        Host.ArenaRadius = ArenaRingRadius;
        m_RespawnDue = -1f;
        m_RespawnRequestPending = false;
        m_RespawnSequence.Clear();
        m_Skills.Clear();
        m_Counted.Clear();
        m_MySkillPoints = 0;
        SkillsPanel?.SceneObject.SetActive(false);
    }

    protected override void OnDeinitialize()
    {
        SkillsPanel?.SceneObject.SetActive(false);
        RespawnPanel?.SetActive(false);
        ExitPanel?.SetActive(false);
        BankScore();
        Phase = BattlePhase.FINISHED;
        m_RespawnDue = -1f;
        m_RespawnRequestPending = false;
    }

    public override void StartBattle()
    {
        var host = Host;
        if (ButtonStartMode != null) host.DeltaEnergy(-ButtonStartMode.EnergyCost);
        MatchPreparingDateTime = Scene.Clock.LocalNow;
        Phase = BattlePhase.PREPARING;
    }

    protected override void EndStep()
    {
        var host = Host;
        if (Phase == BattlePhase.PREPARING && host.SplashText != null)
        {
            double waited = (Scene.Clock.LocalNow - MatchPreparingDateTime).TotalSeconds;
            int left = AwaitingPlayersTime - (int)Math.Round(waited, MidpointRounding.ToEven);
            if (m_SplashShown.NeedsUpdate(host.SplashText, left))
                m_SplashShown.Set(host.SplashText, left, host.Text.Format("battle/awaiting_start", left));
        }
    }

    /// <summary>After the scoreboard: the local player's next ship, once its wait is over.</summary>
    protected override void AfterStep()
    {
        if (m_RespawnDue >= 0f && Scene.Clock.Time >= m_RespawnDue)
        {
            m_RespawnDue = -1f;
            ShowRespawn();
        }
        // Energy came back (refill or video) while the player waited: the next ship is requested.
        if (ExitPanel != null && ExitPanel.ActiveSelf && Phase == BattlePhase.ACTIVE && Host.Energy > 0)
        {
            ExitPanel.SetActive(false);
            NetRequestRespawn();
        }
    }

    public override void UpdateScoreboard()
    {
        UpdateListScoreboard(keepAbsent: false);
        UpkeepSkills();
    }

    protected override void OnStartMessage() => StartMatch();

    protected override void OnModeMessage(PlayerController sender, byte id, PropertyTable data)
    {
        if (id == ID_REQUEST_RESPAWN) Enqueue(sender);
        else if (id is >= ID_SKILLS and <= ID_BOT_EXPERIENCE) OnSkillsMessage(sender, id, data);
    }

    public void StartMatch()
    {
        var host = Host;
        if (IsLocalMaster)
        {
            host.Session.SetRoomProperties(new PropertyTable { [NetworkController.GAME_TYPE_KEY] = Type.ToString() });
            foreach (var player in host.Players.Values) Enqueue(player);
        }
        host.State = MainController.StateType.BATTLE_ACTIVE;
        BuildScoreboard(keepScores: true);
        UpdateScoreboard();
        ShowHud(messages: true, active: true, finish: false);
        if (SkillsPanel != null)
        {
            SkillsPanel.SceneObject.SetActive(true);
            SkillsPanel.Initialize();
        }
        ResetMySkills(force: true, GetMySkills());
        Phase = BattlePhase.ACTIVE;
    }

    public void NetSendStart() => SendParams(new PropertyTable { [2] = ID_START });

    public void NetSendStartDelayed(PlayerController player) => SendParamsTo(new PropertyTable { [2] = ID_START }, player);

    public void NetSendComboMaked(PlayerController? player, byte comboStage) =>
        SendParams(new PropertyTable { [2] = ID_COMBO_MAKED, [3] = comboStage });

    /// <summary>
    /// One energy buys the next ship; an advertisement may come first for some players. The request leaves once
    /// per death: an advertisement that fails to show also reports that it closed, and a second call while one
    /// is showing waits for it.
    /// </summary>
    public void NetRequestRespawn()
    {
        var host = Host;
        if (m_RespawnRequestPending) return;
        int local = host.Session.LocalActor?.ActorNumber ?? 0;
        int humans = host.Players.Values.Count(p => !p.IsBot);
        int earlier = host.Players.Values.Count(p => !p.IsBot && !p.IsLocal && p.ActorNumber < local);
        if ((earlier > 2 || humans == 1) && host.IsInterstitialAvailable)
        {
            m_RespawnRequestPending = true;
            bool sent = false;
            void SendOnce()
            {
                if (sent) return;
                sent = true;
                SendRespawnRequest();
            }
            if (host.ShowInterstitialKeepingBattle(SendOnce)) return;
            SendOnce();
            return;
        }
        SendRespawnRequest();
    }

    private void SendRespawnRequest()
    {
        m_RespawnRequestPending = false;
        var host = Host;
        if (host.Energy <= 0) return;
        host.DeltaEnergy(-1);
        SendParams(new PropertyTable { [2] = ID_REQUEST_RESPAWN });
    }

    private void ShowRespawn()
    {
        if (Host.State != MainController.StateType.BATTLE_ACTIVE || Phase != BattlePhase.ACTIVE) return;
        if (Host.Energy <= 0) ExitPanel?.SetActive(true);
        else NetRequestRespawn();
    }

    private void Enqueue(PlayerController player)
    {
        if (!m_RespawnSequence.Contains(player)) m_RespawnSequence.Add(player);
    }
}
