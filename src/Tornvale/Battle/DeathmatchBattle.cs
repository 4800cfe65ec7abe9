using System.Globalization;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Net;
using Tornvale.Relay;

namespace Tornvale.Battle;

/// <summary>
/// The timed free-for-all: the master starts the match once the room holds <see cref="PlayersMax"/> players;
/// after a short countdown every ship spawns, each kill is a point, and each client ends its match by its own
/// clock and banks its score.
/// </summary>
public sealed class DeathmatchBattle : BaseBattle
{
    public const byte ID_START = 1;
    public const byte ID_COMBO_MAKED = 2;

    public enum State
    {
        NONE = 0,
        PREPARING = 1,
        ACTIVE = 2,
        FINISHED = 3,
    }

    private State m_State = State.NONE;
    private TimeKeeper? m_ScoreboardUpdate;
    private bool m_Subscribed;
    private NumberLabel m_TimerShown;
    private NumberLabel m_SplashShown;
    private NumberLabel m_StartInShown;

    public Text? BattleTimerLabel;
    public Text? BattleStartTimerLabel;
    public int PlayersMax = 5;
    public int BattleCountdown = 3;
    public int BattleDuration = 60;
    public int RespawnTime = 3;
    public float ArenaRingRadius = 15f;
    public int BonusRespawnInterval = 1;

    /// <summary>Local time at which this client handled the start message.</summary>
    public DateTime MatchStartedDateTime;

    public DeathmatchBattle() => Type = MainController.BattleType.DEATHMATCH;

    public State CurrentState => m_State;

    public override void Initialize(MainController mainController)
    {
        base.Initialize(mainController);
        m_ScoreboardUpdate ??= new TimeKeeper(SCOREBOARD_INTERVAL_MS, Scene.Clock);
        BattleActiveScore?.Clear();
        SetLabel(BattleTimerLabel, "");
        SetLabel(BattleStartTimerLabel, "");
        BattleMessagesController?.Clear();
        ShowHud(messages: false, active: false, finish: false, timers: false);
        mainController.ArenaRadius = ArenaRingRadius;
        m_State = State.NONE;
        Subscribe(true);
    }

    public override void Deinitialize()
    {
        Subscribe(false);
        BattleActiveScore?.Clear();
        BattleMessagesController?.Clear();
        ShowHud(messages: false, active: false, finish: false, timers: false);
        m_State = State.NONE;
    }

    public override void StartBattle() => m_State = State.PREPARING;

    protected override void FixedUpdate()
    {
        if (m_MainController == null || m_State == State.FINISHED) return;
        var now = Scene.Clock.LocalNow;
        if (m_State == State.ACTIVE)
        {
            var remaining = MatchStartedDateTime.AddSeconds(BattleDuration) - now;
            if (remaining <= TimeSpan.Zero)
            {
                FinishBattle();
                return;
            }
            long secondsLeft = (long)remaining.TotalSeconds;
            if (BattleTimerLabel != null && m_TimerShown.NeedsUpdate(BattleTimerLabel, secondsLeft))
                m_TimerShown.Set(BattleTimerLabel, secondsLeft, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", (int)remaining.TotalMinutes, remaining.Seconds));
        }
        if (IsLocalMaster) ServerStep();
        long waiting = Main.Players.Count * 1000L + PlayersMax;
        if (m_State == State.PREPARING && Main.SplashText != null && m_SplashShown.NeedsUpdate(Main.SplashText, waiting))
            m_SplashShown.Set(Main.SplashText, waiting, Main.Text.Format("mode/deathmatch/awaiting_players", Main.Players.Count, PlayersMax));
        if (BattleStartTimerLabel != null && BattleStartTimerLabel.SceneObject.ActiveSelf)
        {
            int elapsed = Math.Max(0, (int)(now - MatchStartedDateTime).TotalSeconds);
            int left = BattleCountdown - elapsed;
            if (m_State == State.ACTIVE && left > 0)
            {
                if (m_StartInShown.NeedsUpdate(BattleStartTimerLabel, left))
                    m_StartInShown.Set(BattleStartTimerLabel, left, Main.Text.Format("mode/deathmatch/start_in", left));
            }
            else
                BattleStartTimerLabel.SceneObject.SetActive(false);
        }
        if (m_ScoreboardUpdate!.ShouldExecute)
        {
            UpdateScoreboard();
            m_ScoreboardUpdate.Reset();
        }
    }

    /// <summary>The master's loop: the start, the respawns and the pickups.</summary>
    public void ServerStep()
    {
        var main = Main;
        if (m_State == State.PREPARING && main.Players.Count >= PlayersMax)
        {
            main.State = MainController.StateType.BATTLE_ACTIVE;
            NetSendStart();
        }
        if (m_State != State.ACTIVE) return;
        if (main.Players.Count <= 1)
        {
            FinishBattle();
            return;
        }
        if ((Scene.Clock.LocalNow - MatchStartedDateTime).TotalSeconds > BattleCountdown) RespawnStep(ArenaRingRadius, RespawnTime);
        BonusStep(main.ArenaRadius, BonusRespawnInterval);
    }

    public void UpdateScoreboard() => UpdateListScoreboard(keepAbsent: true);

    public override void FinishBattle()
    {
        if (m_State == State.FINISHED) return;
        BattleFinishScore?.SceneObject.SetActive(true);
        ShowHud(messages: false, active: false, finish: true, timers: false);
        BankScore();
        // The match is over: no ship flies or fires on from its last sticks behind the results.
        foreach (var player in Main.Players.Values)
        {
            if (player.Entity == null) continue;
            player.Entity.MoveInputDirection = System.Numerics.Vector2.Zero;
            player.Entity.AimDirection = System.Numerics.Vector2.Zero;
        }
        m_State = State.FINISHED;
        Main.State = MainController.StateType.BATTLE_RESULTS;
    }

    public override void HandleParams(PlayerController sender, PropertyTable data)
    {
        switch ((byte)data[2]!)
        {
            case ID_START:
                if (IsMaster(sender)) StartMatch();
                break;
            case ID_COMBO_MAKED:
                byte stage = (byte)data[3]!;
                if (sender.IsLocal || string.IsNullOrEmpty(sender.NickName)) break;
                Main.BattleAdvisorLabel?.AddKillStreakMessage(sender.NickName, sender.GetColor(), stage);
                break;
        }
    }

    public void StartMatch()
    {
        var main = Main;
        if (ButtonStartMode != null) main.DeltaEnergy(-ButtonStartMode.EnergyCost);
        var session = main.NetworkGame;
        var props = IsLocalMaster ? new PropertyTable { [NetworkController.GAME_TYPE_KEY] = Type.ToString() } : null;
        session.SetRoomProperties(props, isOpen: false);
        MatchStartedDateTime = Scene.Clock.LocalNow;
        main.State = MainController.StateType.BATTLE_ACTIVE;
        BuildScoreboard(keepScores: false);
        ShowHud(messages: true, active: true, finish: false, timers: true);
        m_State = State.ACTIVE;
        UpdateScoreboard();
    }

    public void NetSendStart() => Main.NetworkGame.SendBattleParams(Type, new PropertyTable { [2] = ID_START });

    public void NetSendComboMaked(PlayerController? player, byte comboStage) =>
        Main.NetworkGame.SendBattleParams(Type, new PropertyTable { [2] = ID_COMBO_MAKED, [3] = comboStage });

    private void OnPlayerJoin(PlayerController player)
    {
        if (player.IsLocal || Main.Scoreboard.ContainsKey(player.ActorNumber)) return;
        Main.Scoreboard[player.ActorNumber] = new PlayerScore
        {
            ID = player.ActorNumber, Nickname = player.NickName, Score = 0, Color = player.GetColorStr(),
        };
    }

    private void OnPlayerLeave(PlayerController player) => ShowLeave(player);

    private void OnPlayerKill(PlayerController player, PlayerController? attacker)
    {
        if (player.IsLocal) Main.RespawnLabel?.Show(RespawnTime, attacker);
        ShowKill(player, attacker);
    }

    private void OnComboMaked(byte comboStage)
    {
        if (comboStage != 0) NetSendComboMaked(Main.ControlledPlayer, comboStage);
    }

    private void Subscribe(bool on)
    {
        if (on == m_Subscribed) return;
        m_Subscribed = on;
        var session = Main.NetworkGame;
        if (on)
        {
            NetworkHandlers.OnPlayerKill += OnPlayerKill;
            session.OnPlayerEventJoin += OnPlayerJoin;
            session.OnPlayerEventLeave += OnPlayerLeave;
            Main.ComboController.OnComboMaked += OnComboMaked;
        }
        else
        {
            NetworkHandlers.OnPlayerKill -= OnPlayerKill;
            session.OnPlayerEventJoin -= OnPlayerJoin;
            session.OnPlayerEventLeave -= OnPlayerLeave;
            Main.ComboController.OnComboMaked -= OnComboMaked;
        }
    }

    private void ShowHud(bool messages, bool active, bool finish, bool timers)
    {
        BattleMessagesController?.SceneObject.SetActive(messages);
        BattleActiveScore?.SceneObject.SetActive(active);
        BattleFinishScore?.SceneObject.SetActive(finish);
        BattleTimerLabel?.SceneObject.SetActive(timers);
        BattleStartTimerLabel?.SceneObject.SetActive(timers);
    }

    private static void SetLabel(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
