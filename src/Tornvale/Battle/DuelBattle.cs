using System.Globalization;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Relay;

namespace Tornvale.Battle;

/// <summary>
/// One on one. Once a second player is in the room the master counts down and starts the match; the ring shrinks
/// from <see cref="ArenaBaseRadius"/> to <see cref="MIN_RING_RADIUS"/> and stays there. When the time is up the one
/// with more kills wins; on equal scores the next kill decides. An opponent who leaves hands over the win at once.
/// No bots, no battle log, no combo relay. The two lowest actor numbers of the room are its participants; anybody
/// else who slipped in before the room closed is sent on to another duel.
/// </summary>
public sealed class DuelBattle : BaseBattle
{
    public new const byte ID_START = BaseBattle.ID_START;
    public const byte ID_COUNTDOWN = 2;
    public const float MIN_RING_RADIUS = 5f;
    public const int PARTICIPANTS = 2;

    public enum State
    {
        NONE = 0,
        PREPARING = 1,
        COUNTDOWN = 2,
        ACTIVE = 3,
        FINISHED = 4,
    }

    private float m_LastBattleStateTime;
    private bool m_ForceWin;
    private int m_MyScore;
    private int m_EnemyScore;
    private bool m_Bounced;
    private NumberLabel m_TimerShown;
    private NumberLabel m_StartInShown;
    private NumberLabel m_ScoreShown;

    public int BattleCountdown = 3;
    public int BattleDuration = 300;
    public float ArenaBaseRadius = 25f;

    public Text? BattleScoreLabel;
    public Text? BattleTimerLabel;
    public Text? BattleStartTimerLabel;

    /// <summary>Says why the match goes on after the time is up; optional.</summary>
    public Text? SuddenDeathLabel;
    public SceneObject? FinishResultsPanel;
    public Text? FinishResultsLabel;
    public Text? FinishResultsOpponent;

    /// <summary>Shown on the results panel only while the application has not moved to its results screen.</summary>
    public SceneObject? FinishResultsLeave;

    public DuelBattle()
    {
        Type = MainController.BattleType.DUEL;
        PlayersMax = PARTICIPANTS;
        BonusRespawnInterval = 10;
        ArenaRingRadius = ArenaBaseRadius;
    }

    public State CurrentState => Phase switch
    {
        BattlePhase.PREPARING => State.PREPARING,
        BattlePhase.COUNTDOWN => State.COUNTDOWN,
        BattlePhase.ACTIVE => State.ACTIVE,
        BattlePhase.FINISHED => State.FINISHED,
        _ => State.NONE,
    };

    public int MyScore => m_MyScore;

    public int EnemyScore => m_EnemyScore;

    public bool ForceWin => m_ForceWin;

    /// <summary>Equal scores after the regular time: the next kill ends the match.</summary>
    public bool IsSuddenDeath => Phase == BattlePhase.ACTIVE && Elapsed > BattleDuration;

    private float Elapsed => Scene.Clock.Time - m_LastBattleStateTime;

    public override float MatchElapsedSeconds
    {
        get => Phase is BattlePhase.COUNTDOWN or BattlePhase.ACTIVE ? Elapsed : 0f;
        set => m_LastBattleStateTime = Scene.Clock.Time - value;
    }

    protected override void OnInitialize()
    {
        ShowDuelHud(score: false, timer: false, countdown: false);
        FinishResultsPanel?.SetActive(false);
        m_ForceWin = false;
        m_Bounced = false;
        m_MyScore = m_EnemyScore = 0;
    }

    protected override void OnDeinitialize()
    {
        ShowDuelHud(score: false, timer: false, countdown: false);
        FinishResultsPanel?.SetActive(false);
        Phase = BattlePhase.NONE;
    }

    public override void StartBattle()
    {
        Phase = BattlePhase.PREPARING;
        var host = Host;
        if (host.SplashText != null) host.SplashText.Value = host.Text.Get("mode/duel/awaiting");
    }

    /// <summary>Whether this participant is one of the duel's two: the two lowest actor numbers of the room.</summary>
    public bool IsParticipant(PlayerController player)
    {
        int lower = 0;
        foreach (var other in Host.Players.Values)
        {
            if (!other.IsBot && other.ActorNumber < player.ActorNumber) lower++;
        }
        return !player.IsBot && lower < PARTICIPANTS;
    }

    protected override bool BeginStep()
    {
        // A third player who got in before the room closed is no participant: on to another duel.
        if (Phase == BattlePhase.PREPARING && !m_Bounced && Host.Session.LocalActor is PlayerController local
            && Host.Players.ContainsKey(local.ActorNumber) && !IsParticipant(local))
        {
            m_Bounced = true;
            Host.ReturnToMatchmaking(Type, "mode/duel/room_full");
            return false;
        }
        return true;
    }

    /// <summary>The master's loop: the countdown once two are in, the start, then respawns and pickups in the ring.</summary>
    public override void ServerStep()
    {
        var host = Host;
        switch (Phase)
        {
            case BattlePhase.PREPARING:
                if (Participants() >= PARTICIPANTS) Snd_StartCountdown();
                break;
            case BattlePhase.COUNTDOWN:
                if (Elapsed > BattleCountdown) Snd_StartMatch();
                break;
            case BattlePhase.ACTIVE:
                // Late respawns land in the ring as it is now; only the duel's two fly.
                RespawnStep(host.ArenaRadius, RespawnTime, IsParticipant);
                BonusStep(host.ArenaRadius, BonusRespawnInterval);
                break;
        }
    }

    protected override void EndStep()
    {
        var host = Host;
        float e = Elapsed;
        if (Phase == BattlePhase.ACTIVE)
        {
            long s = Math.Max(0, BattleDuration - (long)e);
            host.ArenaRadius = RingRadius(e);
            if (BattleTimerLabel != null && m_TimerShown.NeedsUpdate(BattleTimerLabel, s))
                m_TimerShown.Set(BattleTimerLabel, s, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60));
            bool sudden = e > BattleDuration && m_MyScore == m_EnemyScore;
            if (SuddenDeathLabel != null && SuddenDeathLabel.SceneObject.ActiveSelf != sudden)
            {
                SuddenDeathLabel.Value = host.Text.Get("mode/duel/sudden_death");
                SuddenDeathLabel.SceneObject.SetActive(sudden);
            }
        }
        if (Phase == BattlePhase.COUNTDOWN && BattleStartTimerLabel != null)
        {
            int left = CountdownValue(e);
            if (m_StartInShown.NeedsUpdate(BattleStartTimerLabel, left))
                m_StartInShown.Set(BattleStartTimerLabel, left, host.Text.Format("mode/duel/start_in", left));
        }
        if (Phase == BattlePhase.ACTIVE && host.State == MainController.StateType.BATTLE_ACTIVE && e > BattleDuration
            && m_MyScore != m_EnemyScore)
        {
            BankScore();
            FinishBattle();
            host.State = MainController.StateType.BATTLE_RESULTS;
        }
    }

    /// <summary>The ring at <paramref name="elapsed"/> seconds into the match: linear down to the minimum, then still.</summary>
    public float RingRadius(float elapsed) =>
        MathF.Max(MIN_RING_RADIUS, ArenaBaseRadius - ArenaBaseRadius * elapsed / Math.Max(1, BattleDuration));

    /// <summary>The countdown's number at <paramref name="elapsed"/> seconds: 3, 2, 1, then 0 until the start arrives.</summary>
    public int CountdownValue(float elapsed) => (int)MathF.Max(0f, BattleCountdown - elapsed + 1f);

    public void Snd_StartCountdown() => SendParams(new PropertyTable { [2] = ID_COUNTDOWN });

    public void Snd_StartMatch() => SendParams(new PropertyTable { [2] = ID_START });

    protected override void OnModeMessage(PlayerController sender, byte id, PropertyTable data)
    {
        if (id == ID_COUNTDOWN && IsMaster(sender)) Rcv_StartCountdown();
    }

    protected override void OnStartMessage() => Rcv_StartMatch();

    public void Rcv_StartCountdown()
    {
        if (Phase != BattlePhase.PREPARING) return;
        var host = Host;
        ShowDuelHud(score: false, timer: false, countdown: true);
        host.State = MainController.StateType.BATTLE_ACTIVE;
        // Only the master closes the room: the relay refuses room state from anybody else.
        if (IsLocalMaster) host.Session.SetRoomProperties(new PropertyTable { [Net.NetworkController.GAME_TYPE_KEY] = Type.ToString() }, isOpen: false);
        m_LastBattleStateTime = Scene.Clock.Time;
        Phase = BattlePhase.COUNTDOWN;
    }

    public void Rcv_StartMatch()
    {
        if (Phase is not (BattlePhase.PREPARING or BattlePhase.COUNTDOWN)) return;
        var host = Host;
        if (ButtonStartMode != null) host.DeltaEnergy(-ButtonStartMode.EnergyCost);
        ShowDuelHud(score: true, timer: true, countdown: false);
        UpdateScoreboard();
        m_LastBattleStateTime = Scene.Clock.Time;
        host.State = MainController.StateType.BATTLE_ACTIVE;
        host.ArenaRadius = ArenaBaseRadius;
        Phase = BattlePhase.ACTIVE;
        BuildScoreboard(keepScores: false);
        // Only the duel's two have rows: a third one in the room is on its way out.
        foreach (var player in host.Players.Values)
        {
            if (!IsParticipant(player)) host.Scoreboard.Remove(player.ActorNumber);
        }
        m_MyScore = m_EnemyScore = 0;
        UpdateScoreboard();
    }

    /// <summary>The two scores as of now; fills in nicknames that became known.</summary>
    public override void UpdateScoreboard()
    {
        var host = Host;
        PlayerScore? mine = null, enemy = null;
        foreach (var row in host.Scoreboard.Values)
        {
            if (string.IsNullOrWhiteSpace(row.Nickname) && host.Session.InRoom && host.Players.TryGetValue(row.ID, out var p))
                row.Nickname = p.NickName;
            if (row.IsMine) mine = row;
            else enemy = row;
        }
        if (mine == null || enemy == null) return;
        m_MyScore = mine.Score;
        m_EnemyScore = enemy.Score;
        if (BattleScoreLabel == null) return;
        long key = m_MyScore * 100_000L + m_EnemyScore;
        if (m_ScoreShown.NeedsUpdate(BattleScoreLabel, key))
            m_ScoreShown.Set(BattleScoreLabel, key, host.Text.Format("mode/duel/battle_score", m_MyScore, mine.Color, m_EnemyScore, enemy.Color));
    }

    public override void FinishBattle()
    {
        var host = Host;
        BattleStartTimerLabel?.SceneObject.SetActive(false);
        SuddenDeathLabel?.SceneObject.SetActive(false);
        if (host.State != MainController.StateType.EXITING && host.Scoreboard.Count > 0)
        {
            PlayerScore? mine = null, enemy = null;
            foreach (var row in host.Scoreboard.Values)
            {
                if (row.IsMine) mine = row;
                else enemy = row;
            }
            if (enemy != null)
            {
                bool won = m_ForceWin || (mine != null && mine.Score >= enemy.Score);
                if (FinishResultsOpponent != null)
                    FinishResultsOpponent.Value = host.Text.Format("mode/duel/opponent", SafeName(enemy.Nickname), enemy.Color);
                if (FinishResultsLabel != null) FinishResultsLabel.Value = host.Text.Get(won ? "mode/duel/won" : "mode/duel/lose");
                // The forced win leaves the application in the match: the panel offers the way out itself.
                FinishResultsLeave?.SetActive(m_ForceWin);
                FinishResultsPanel?.SetActive(true);
            }
        }
        // The match is over: no ship flies or fires on from its last sticks.
        foreach (var player in host.Players.Values)
        {
            if (player.Entity == null) continue;
            player.Entity.MoveInputDirection = System.Numerics.Vector2.Zero;
            player.Entity.AimDirection = System.Numerics.Vector2.Zero;
        }
        Phase = BattlePhase.FINISHED;
    }

    /// <summary>A row for each of the two; the own arrival also brings the row of the one already waiting.</summary>
    protected override void OnPlayerJoin(PlayerController player)
    {
        if (Phase == BattlePhase.FINISHED) return;
        AddRow(player);
        if (!player.IsLocal) return;
        foreach (var other in Host.Players.Values) AddRow(other);
    }

    private void AddRow(PlayerController player)
    {
        if (!IsParticipant(player) || Host.Scoreboard.ContainsKey(player.ActorNumber)) return;
        Host.Scoreboard[player.ActorNumber] = new PlayerScore
        {
            ID = player.ActorNumber, Nickname = player.NickName, Score = 0, Color = player.GetColorStr(), IsMine = player.IsLocal,
        };
    }

    protected override void OnPlayerLeave(PlayerController player)
    {
        if (player.IsLocal || Phase is BattlePhase.NONE or BattlePhase.FINISHED) return;
        // Somebody who was never one of the two leaving changes nothing.
        if (!Host.Scoreboard.ContainsKey(player.ActorNumber) && !IsParticipant(player)) return;
        m_ForceWin = true;
        FinishBattle();
    }

    protected override void OnPlayerKill(PlayerController player, PlayerController? attacker)
    {
        if (player.IsLocal) Host.RespawnLabel?.Show(RespawnTime, attacker);
    }

    // No log lines and no streak banners in a duel.
    protected override void OnComboMessage(PlayerController sender, byte stage)
    {
    }

    private int Participants()
    {
        int n = 0;
        foreach (var player in Host.Players.Values)
        {
            if (IsParticipant(player)) n++;
        }
        return n;
    }

    private void ShowDuelHud(bool score, bool timer, bool countdown)
    {
        SuddenDeathLabel?.SceneObject.SetActive(false);
        BattleScoreLabel?.SceneObject.SetActive(score);
        BattleTimerLabel?.SceneObject.SetActive(timer);
        BattleStartTimerLabel?.SceneObject.SetActive(countdown);
    }
}
