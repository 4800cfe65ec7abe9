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
    public const byte ID_START = 1;
    public const byte ID_REQUEST_RESPAWN = 2;
    public const byte ID_COMBO_MAKED = 3;
    public const byte ID_SKILLS = 4;
    public const byte ID_EXPERIENCE = 5;
    public const byte ID_BOT_SKILLS = 6;
    public const byte ID_BOT_EXPERIENCE = 7;
    public const int START_LEVEL = 1;
    public const int BONUS_EXPERIENCE = 75;
    public const int BOT_CONTROLS_INTERVAL_MS = 300;
    public const int FIRST_BOT_ID = -101;

    public enum State
    {
        NONE = 0,
        PREPARING = 1,
        ACTIVE = 2,
        FINISHED = 3,
    }

    private readonly List<PlayerController> m_RespawnSequence = [];
    private State m_State = State.NONE;
    private TimeKeeper? m_ScoreboardUpdate;
    private NumberLabel m_SplashShown;
    private TimeKeeper? m_BotControlsUpdate;
    private float m_ExperienceTimer;
    private float m_RespawnDue = -1f;
    private bool m_Subscribed;

    public SceneObject? RespawnPanel;
    public SceneObject? ExitPanel;
    public int PlayersMax = 10;
    public int RespawnTime = 3;
    public int AwaitingPlayersTime = 5;
    public float ArenaRingRadius = 25f;
    public int BonusRespawnInterval = 1;
    public int ExperienceRespawnInterval = 1;

    /// <summary>Local time at which the room was joined.</summary>
    public DateTime MatchPreparingDateTime;

    /// <summary>Effect template that floats the gained experience over the ship; none until experience exists.</summary>
    public string? XpGainEffect;

    public PracticeBattle() => Type = MainController.BattleType.PRACTICE;

    public State CurrentState => m_State;

    public IReadOnlyList<PlayerController> RespawnSequence => m_RespawnSequence;

    /// <summary>Experience an experience pickup gives the ship; none until practice experience exists.</summary>
    public int AddBonusExperienceToEntity(PlayerEntity entity) => 0;

    public override void Initialize(MainController mainController)
    {
        base.Initialize(mainController);
        m_ScoreboardUpdate ??= new TimeKeeper(SCOREBOARD_INTERVAL_MS, Scene.Clock);
        m_BotControlsUpdate ??= new TimeKeeper(BOT_CONTROLS_INTERVAL_MS, Scene.Clock);
        BattleActiveScore?.Clear();
        ShowHud(messages: false, active: false);
        RespawnPanel?.SetActive(false);
        ExitPanel?.SetActive(false);
        mainController.ArenaRadius = ArenaRingRadius;
        m_State = State.NONE;
        m_RespawnDue = -1f;
        m_RespawnSequence.Clear();
        Subscribe(true);
    }

    public override void Deinitialize()
    {
        Subscribe(false);
        BattleActiveScore?.Clear();
        BattleMessagesController?.Clear();
        ShowHud(messages: false, active: false);
        RespawnPanel?.SetActive(false);
        ExitPanel?.SetActive(false);
        if (m_MainController != null) BankScore();
        m_State = State.FINISHED;
        m_RespawnDue = -1f;
    }

    public override void StartBattle()
    {
        var main = Main;
        if (ButtonStartMode != null) main.DeltaEnergy(-ButtonStartMode.EnergyCost);
        MatchPreparingDateTime = Scene.Clock.LocalNow;
        m_State = State.PREPARING;
    }

    /// <summary>No skills record exists yet, so the camera keeps its distance.</summary>
    public override float GetCameraZOffset() => 0f;

    protected override void FixedUpdate()
    {
        if (m_MainController == null || m_State == State.FINISHED) return;
        if (IsLocalMaster) ServerStep();
        if (m_State == State.PREPARING && Main.SplashText != null)
        {
            double waited = (Scene.Clock.LocalNow - MatchPreparingDateTime).TotalSeconds;
            int left = AwaitingPlayersTime - (int)Math.Round(waited, MidpointRounding.ToEven);
            if (m_SplashShown.NeedsUpdate(Main.SplashText, left))
                m_SplashShown.Set(Main.SplashText, left, Main.Text.Format("battle/awaiting_start", left));
        }
        if (m_ScoreboardUpdate!.ShouldExecute)
        {
            UpdateScoreboard();
            m_ScoreboardUpdate.Reset();
        }
        if (m_RespawnDue >= 0f && Scene.Clock.Time >= m_RespawnDue)
        {
            m_RespawnDue = -1f;
            ShowRespawn();
        }
        // Energy came back (refill or video) while the player waited: the next ship is requested.
        if (ExitPanel != null && ExitPanel.ActiveSelf && m_State == State.ACTIVE && Main.Energy > 0)
        {
            ExitPanel.SetActive(false);
            NetRequestRespawn();
        }
    }

    public void UpdateScoreboard() => UpdateListScoreboard(keepAbsent: false);

    public override void HandleParams(PlayerController sender, PropertyTable data)
    {
        switch ((byte)data[2]!)
        {
            case ID_START:
                if (IsMaster(sender)) StartMatch();
                break;
            case ID_REQUEST_RESPAWN:
                Enqueue(sender);
                break;
            case ID_COMBO_MAKED:
                // The kill-streak banner arrives with the announcements; the stage is checked here already.
                _ = (byte)data[3]!;
                break;
        }
    }

    public void StartMatch()
    {
        var main = Main;
        if (IsLocalMaster)
        {
            main.NetworkGame.SetRoomProperties(new PropertyTable { [NetworkController.GAME_TYPE_KEY] = Type.ToString() });
            foreach (var player in main.Players.Values) Enqueue(player);
        }
        main.State = MainController.StateType.BATTLE_ACTIVE;
        BuildScoreboard(keepScores: true);
        UpdateScoreboard();
        ShowHud(messages: true, active: true);
        m_State = State.ACTIVE;
    }

    public void NetSendStart() => Main.NetworkGame.SendBattleParams(Type, new PropertyTable { [2] = ID_START });

    public void NetSendStartDelayed(PlayerController player) =>
        Main.NetworkGame.SendBattleParamsDelayed(Type, new PropertyTable { [2] = ID_START }, player);

    public void NetSendComboMaked(PlayerController? player, byte comboStage) =>
        Main.NetworkGame.SendBattleParams(Type, new PropertyTable { [2] = ID_COMBO_MAKED, [3] = comboStage });

    /// <summary>One energy buys the next ship; an advertisement may come first for some players.</summary>
    public void NetRequestRespawn()
    {
        var main = Main;
        int local = main.NetworkGame.LocalActor?.ActorNumber ?? 0;
        int humans = main.Players.Values.Count(p => !p.IsBot);
        int earlier = main.Players.Values.Count(p => !p.IsBot && !p.IsLocal && p.ActorNumber < local);
        if ((earlier > 2 || humans == 1) && main.Ads.IsInterstitialAvailable())
        {
            main.PreventDisconnect = true;
            if (main.Ads.ShowInterstitial(_ => SendRespawnRequest())) return;
        }
        SendRespawnRequest();
    }

    private void SendRespawnRequest()
    {
        var main = Main;
        if (main.Energy <= 0) return;
        main.DeltaEnergy(-1);
        main.NetworkGame.SendBattleParams(Type, new PropertyTable { [2] = ID_REQUEST_RESPAWN });
    }

    private void ShowRespawn()
    {
        if (Main.State != MainController.StateType.BATTLE_ACTIVE || m_State != State.ACTIVE) return;
        if (Main.Energy <= 0) ExitPanel?.SetActive(true);
        else NetRequestRespawn();
    }

    private void Enqueue(PlayerController player)
    {
        if (!m_RespawnSequence.Contains(player)) m_RespawnSequence.Add(player);
    }

    private void ShowHud(bool messages, bool active)
    {
        BattleMessagesController?.SceneObject.SetActive(messages);
        BattleActiveScore?.SceneObject.SetActive(active);
        BattleFinishScore?.SceneObject.SetActive(false);
    }
}
