using Tornvale.Battle;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Net.Messages;
using Tornvale.Watching;

namespace Tornvale.Replay;

/// <summary>
/// Plays a replay in a game with no network: the snapshot first, then every entry when its time comes. It
/// owns the scene's clock (a manual one) and ticks the scene itself, so that pause, 0.5× to 4× and seeking
/// move every timer of the game alike; a seek starts over from the snapshot and runs quickly up to the point.
/// </summary>
public sealed class ReplayPlayer
{
    public static readonly float[] SPEEDS = [0.5f, 1f, 2f, 4f];

    /// <summary>Game time of one step while seeking; the fixed step of the game.</summary>
    public const double SEEK_STEP = 0.02;

    /// <summary>Steps run in one shown frame while seeking: five seconds of match a frame.</summary>
    public const int SEEK_STEPS_PER_FRAME = 250;

    /// <summary>Longest step in normal play, so a stalled frame is not one big jump.</summary>
    public const double LONGEST_STEP = 0.1;

    /// <summary>Waiting in the room before the start is skipped, up to this much before it.</summary>
    public const double LEAD_IN = 1.0;

    private readonly MainController m_Main;
    private readonly ManualTimeSource m_Time;
    private readonly WatchFeed m_Feed;
    private int m_Next;
    private double? m_SeekTarget;
    private double? m_RequestedSeek;
    private bool m_Restarting;
    private int m_SpeedIndex = 1;

    public ReplayPlayer(MainController main, ManualTimeSource time, MatchReplay replay)
    {
        if (!ReferenceEquals(main.Scene.Clock.Source, time)) throw new ArgumentException("The replay must own the scene's clock.", nameof(time));
        m_Main = main;
        m_Time = time;
        Replay = replay;
        m_Feed = WatchFeed.Attach(main);
        main.Scene.SetService(this);
    }

    public MatchReplay Replay { get; }

    public MainController Main => m_Main;

    public WatchFeed Feed => m_Feed;

    /// <summary>Seconds of the recording played so far.</summary>
    public double Position { get; private set; }

    public double Duration => Replay.DurationSeconds;

    public bool Paused { get; set; }

    public float Speed => SPEEDS[m_SpeedIndex];

    public bool IsSeeking => m_SeekTarget != null || m_RequestedSeek != null;

    /// <summary>Real seconds of the last shown frame, for what moves while the replay is paused.</summary>
    public double LastRealSeconds { get; private set; }

    public bool AtEnd => Position >= Duration;

    /// <summary>The viewer left the match by the game's own way out (Esc, the results screen); the host closes.</summary>
    public bool Left { get; private set; }

    /// <summary>When the master's start came; 0 when it never did.</summary>
    public double MatchStart { get; private set; }

    public static ReplayPlayer? Of(Scene scene) => scene.GetService<ReplayPlayer>();

    /// <summary>Starts the replay, past the wait for players when there was one.</summary>
    public void Open()
    {
        MatchStart = FindStart();
        Restart();
        if (MatchStart > LEAD_IN) m_SeekTarget = MatchStart - LEAD_IN;
    }

    /// <summary>One shown frame of <paramref name="realSeconds"/>: a batch of seek steps, or the replay's time at its speed.</summary>
    public void Frame(double realSeconds)
    {
        LastRealSeconds = double.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;
        if (m_RequestedSeek is double asked)
        {
            // Asked for from inside a frame: the start-over runs here, between frames.
            m_RequestedSeek = null;
            if (asked < Position) Restart();
            m_SeekTarget = asked;
        }
        if (m_SeekTarget is double target)
        {
            for (int i = 0; i < SEEK_STEPS_PER_FRAME && Position < target; i++) Step(Math.Min(SEEK_STEP, target - Position));
            if (Position >= target) m_SeekTarget = null;
            return;
        }
        double left = Paused || !double.IsFinite(realSeconds) || realSeconds <= 0 ? 0 : realSeconds * Speed;
        if (AtEnd) left = 0;
        do
        {
            double step = Math.Min(left, LONGEST_STEP);
            Step(step);
            left -= step;
        }
        while (left > 0);
        if (AtEnd && !Paused) Paused = true;
    }

    public void TogglePause()
    {
        if (Paused && AtEnd) SeekTo(0);
        Paused = !Paused;
    }

    public void SetSpeed(float speed)
    {
        int index = Array.IndexOf(SPEEDS, speed);
        if (index >= 0) m_SpeedIndex = index;
    }

    public void ChangeSpeed(int by) => m_SpeedIndex = Math.Clamp(m_SpeedIndex + by, 0, SPEEDS.Length - 1);

    public void SeekBy(double seconds) => SeekTo((m_RequestedSeek ?? m_SeekTarget ?? Position) + seconds);

    /// <summary>Moves to a point of the recording from the next frame on: back means from the snapshot again.</summary>
    public void SeekTo(double seconds) => m_RequestedSeek = Math.Clamp(double.IsFinite(seconds) ? seconds : 0, 0, Duration);

    private void Restart()
    {
        m_Restarting = true;
        try
        {
            using (m_Main.Scene.Enter()) m_Feed.ApplySnapshot(Replay.Snapshot);
        }
        finally
        {
            m_Restarting = false;
        }
        m_Next = 0;
        Position = 0;
    }

    private void Step(double seconds)
    {
        m_Time.Advance(seconds);
        Position += seconds;
        using (m_Main.Scene.Enter()) DispatchDue();
        m_Main.Scene.Tick();
        if (!m_Restarting && m_Main.State is MainController.StateType.AWAITING or MainController.StateType.MENU) Left = true;
    }

    private void DispatchDue()
    {
        var records = Replay.Records;
        double now = Position * 1000.0;
        while (m_Next < records.Count && records[m_Next].TimeMs <= now)
        {
            var record = records[m_Next++];
            switch (record.Kind)
            {
                case ReplayRecordKind.Payload:
                    m_Feed.Apply(record.Actor, record.Table);
                    break;
                case ReplayRecordKind.Join:
                    if (record.Nickname is { } nickname && record.Properties is { } properties) m_Feed.Join(record.Actor, nickname, properties);
                    break;
                case ReplayRecordKind.Leave:
                    m_Feed.Leave(record.Actor);
                    break;
                case ReplayRecordKind.Master:
                    m_Feed.SetMaster(record.Actor);
                    break;
            }
        }
    }

    private double FindStart()
    {
        if (Replay.Snapshot.Phase >= BattlePhase.COUNTDOWN) return 0;
        foreach (var record in Replay.Records)
        {
            if (record.Kind == ReplayRecordKind.Payload && BattleParamsMessage.TryRead(record.Table, out var message)
                && (message.Command == BaseBattle.ID_START || (message.Mode == (byte)MainController.BattleType.DUEL && message.Command == DuelBattle.ID_COUNTDOWN)))
                return record.TimeMs / 1000.0;
        }
        return 0;
    }
}
