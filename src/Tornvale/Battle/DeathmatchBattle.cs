using System.Globalization;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Net;
using Tornvale.Relay;

namespace Tornvale.Battle;

/// <summary>
/// The timed free-for-all: the master starts the match once the room holds <see cref="BaseBattle.PlayersMax"/>
/// players; after a short countdown every ship spawns, each kill is a point, and each client ends its match by
/// its own clock and banks its score. A room that stays short for <see cref="BotFillTime"/> seconds is topped up
/// with bots and starts <see cref="BotGraceTime"/> seconds later; a human who comes in between takes a bot's place.
/// </summary>
public sealed class DeathmatchBattle : BaseBattle
{
    public new const byte ID_START = BaseBattle.ID_START;
    public const byte ID_COMBO_MAKED = 2;

    private const float NOT_DUE = -1f;

    public enum State
    {
        NONE = 0,
        PREPARING = 1,
        ACTIVE = 2,
        FINISHED = 3,
    }

    private NumberLabel m_TimerShown;
    private NumberLabel m_SplashShown;
    private NumberLabel m_StartInShown;
    private TimeKeeper? m_BotControlsUpdate;
    private float m_PreparingSince;
    private float m_StartDue = NOT_DUE;

    public Text? BattleTimerLabel;
    public Text? BattleStartTimerLabel;
    public int BattleCountdown = 3;
    public int BattleDuration = 60;

    /// <summary>Seconds of game time a short room waits before the master fills its empty places with bots.</summary>
    public int BotFillTime = 30;

    /// <summary>Seconds from the bots' arrival to the start, in which a human may still take a bot's place.</summary>
    public int BotGraceTime = 5;

    /// <summary>Local time at which this client handled the start message.</summary>
    public DateTime MatchStartedDateTime;

    public DeathmatchBattle()
    {
        Type = MainController.BattleType.DEATHMATCH;
        PlayersMax = 5;
        ArenaRingRadius = 15f;
    }

    public override float MatchElapsedSeconds
    {
        get => Phase == BattlePhase.PREPARING ? 0f : (float)(Scene.Clock.LocalNow - MatchStartedDateTime).TotalSeconds;
        set => MatchStartedDateTime = Scene.Clock.LocalNow.AddSeconds(-value);
    }

    public State CurrentState => Phase switch
    {
        BattlePhase.PREPARING => State.PREPARING,
        BattlePhase.ACTIVE => State.ACTIVE,
        BattlePhase.FINISHED => State.FINISHED,
        _ => State.NONE,
    };

    protected override byte ComboMessageId => ID_COMBO_MAKED;

    protected override void OnInitialize()
    {
        m_BotControlsUpdate ??= new TimeKeeper(BotControlsIntervalMs, Scene.Clock);
        m_StartDue = NOT_DUE;
        SetLabel(BattleTimerLabel, "");
        SetLabel(BattleStartTimerLabel, "");
        Host.ArenaRadius = ArenaRingRadius;
    }

    protected override void OnDeinitialize()
    {
        Phase = BattlePhase.NONE;
        m_StartDue = NOT_DUE;
    }

    public override void StartBattle()
    {
        m_PreparingSince = Scene.Clock.Time;
        m_StartDue = NOT_DUE;
        base.StartBattle();
    }

    /// <summary>The match clock: past its end the match finishes and nothing else runs in this step.</summary>
    protected override bool BeginStep()
    {
        if (Phase != BattlePhase.ACTIVE) return true;
        var remaining = MatchStartedDateTime.AddSeconds(BattleDuration) - Scene.Clock.LocalNow;
        if (remaining <= TimeSpan.Zero)
        {
            FinishBattle();
            return false;
        }
        long secondsLeft = (long)remaining.TotalSeconds;
        if (BattleTimerLabel != null && m_TimerShown.NeedsUpdate(BattleTimerLabel, secondsLeft))
            m_TimerShown.Set(BattleTimerLabel, secondsLeft, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", (int)remaining.TotalMinutes, remaining.Seconds));
        return true;
    }

    protected override void EndStep()
    {
        var host = Host;
        if (Phase == BattlePhase.PREPARING && host.SplashText != null)
        {
            long waiting = RoomKey();
            if (m_SplashShown.NeedsUpdate(host.SplashText, waiting)) m_SplashShown.Set(host.SplashText, waiting, AwaitingText());
        }
        if (BattleStartTimerLabel == null || !BattleStartTimerLabel.SceneObject.ActiveSelf) return;
        int elapsed = Math.Max(0, (int)(Scene.Clock.LocalNow - MatchStartedDateTime).TotalSeconds);
        int left = BattleCountdown - elapsed;
        if (Phase == BattlePhase.ACTIVE && left > 0)
        {
            if (m_StartInShown.NeedsUpdate(BattleStartTimerLabel, left))
                m_StartInShown.Set(BattleStartTimerLabel, left, host.Text.Format("mode/deathmatch/start_in", left));
        }
        else
            BattleStartTimerLabel.SceneObject.SetActive(false);
    }

    /// <summary>The master's loop: the bots in, the start, the respawns, the pickups and the bots' controls.</summary>
    public override void ServerStep()
    {
        var host = Host;
        if (Phase == BattlePhase.PREPARING && ReadyToStart())
        {
            host.State = MainController.StateType.BATTLE_ACTIVE;
            NetSendStart();
        }
        if (Phase != BattlePhase.ACTIVE) return;
        if (host.Players.Count <= 1)
        {
            FinishBattle();
            return;
        }
        if ((Scene.Clock.LocalNow - MatchStartedDateTime).TotalSeconds > BattleCountdown) RespawnStep(ArenaRingRadius, RespawnTime);
        BonusStep(host.ArenaRadius, BonusRespawnInterval);
        BotControlsStep(m_BotControlsUpdate!);
    }

    /// <summary>
    /// Master, while preparing: a full room of humans starts at once; a room short for too long is topped up
    /// with bots, and kept topped up, until its grace time is over.
    /// </summary>
    private bool ReadyToStart()
    {
        var players = Host.Players;
        float now = Scene.Clock.Time;
        // Bots already here without a due start came from a master who left: their grace runs from now.
        bool bots = Humans() < players.Count;
        if (m_StartDue == NOT_DUE && (bots || (players.Count < PlayersMax && now - m_PreparingSince >= BotFillTime)))
            m_StartDue = now + BotGraceTime;
        if (m_StartDue != NOT_DUE)
        {
            for (int i = players.Count; i < PlayersMax; i++) AddBot(FreeBotId());
        }
        if (players.Count < PlayersMax) return false;
        return Humans() >= players.Count || now >= m_StartDue;
    }

    /// <summary>Changes whenever the splash line would: the room size or anyone's number or nickname.</summary>
    private long RoomKey()
    {
        var hash = new HashCode();
        hash.Add(PlayersMax);
        foreach (var player in Host.Players.Values)
        {
            hash.Add(player.ActorNumber);
            hash.Add(player.NickName);
        }
        return (long)Host.Players.Count << 32 | (uint)hash.ToHashCode();
    }

    /// <summary>How many are in the room of how many, and their names: humans by arrival, then the bots.</summary>
    private string AwaitingText()
    {
        var host = Host;
        var names = host.Players.Values
            .Where(p => !string.IsNullOrEmpty(p.NickName))
            .OrderBy(p => p.IsBot)
            .ThenBy(p => Math.Abs(p.ActorNumber))
            .Select(p => SafeName(p.NickName));
        return host.Text.Format("mode/deathmatch/awaiting_players", host.Players.Count, PlayersMax) + "\n"
            + host.Text.Format("mode/deathmatch/awaiting_names", string.Join(", ", names));
    }

    public override void UpdateScoreboard() => UpdateListScoreboard(keepAbsent: true);

    public override void FinishBattle()
    {
        if (Phase == BattlePhase.FINISHED) return;
        BattleFinishScore?.SceneObject.SetActive(true);
        ShowHud(messages: false, active: false, finish: true);
        BankScore();
        // The match is over: no ship flies or fires on from its last sticks behind the results.
        foreach (var player in Host.Players.Values)
        {
            if (player.Entity == null) continue;
            player.Entity.MoveInputDirection = System.Numerics.Vector2.Zero;
            player.Entity.AimDirection = System.Numerics.Vector2.Zero;
        }
        Phase = BattlePhase.FINISHED;
        Host.State = MainController.StateType.BATTLE_RESULTS;
    }

    protected override void OnStartMessage() => StartMatch();

    public void StartMatch()
    {
        var host = Host;
        if (ButtonStartMode != null) host.DeltaEnergy(-ButtonStartMode.EnergyCost);
        // Only the master closes the room: the relay refuses room state from anybody else.
        if (IsLocalMaster) host.Session.SetRoomProperties(new PropertyTable { [NetworkController.GAME_TYPE_KEY] = Type.ToString() }, isOpen: false);
        MatchStartedDateTime = Scene.Clock.LocalNow;
        host.State = MainController.StateType.BATTLE_ACTIVE;
        BuildScoreboard(keepScores: false);
        ShowHud(messages: true, active: true, finish: false);
        Phase = BattlePhase.ACTIVE;
        UpdateScoreboard();
    }

    public void NetSendStart() => SendParams(new PropertyTable { [2] = ID_START });

    public void NetSendComboMaked(PlayerController? player, byte comboStage) =>
        SendParams(new PropertyTable { [2] = ID_COMBO_MAKED, [3] = comboStage });

    protected override void OnPlayerJoin(PlayerController player)
    {
        if (player.IsLocal) return;
        // The newcomer sees the humans through the room; the bots and the freed place come from the master.
        if (IsLocalMaster && Phase is (BattlePhase.PREPARING or BattlePhase.ACTIVE) && Humans() < Host.Players.Count) MakeRoomFor(player);
        AddScoreRow(player);
    }

    protected override void OnPlayerLeave(PlayerController player) => ShowLeave(player);

    protected override void OnPlayerKill(PlayerController player, PlayerController? attacker)
    {
        if (player.IsLocal) Host.RespawnLabel?.Show(RespawnTime, attacker);
        ShowKill(player, attacker);
    }

    protected override void ShowModeHud(bool visible)
    {
        BattleTimerLabel?.SceneObject.SetActive(visible);
        BattleStartTimerLabel?.SceneObject.SetActive(visible);
    }

    private static void SetLabel(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }
}
