using System.Globalization;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Relay;
using Tornvale.Watching;

namespace Tornvale.Replay;

/// <summary>
/// Records the match this client is in: the snapshot when the room is joined (or the master's snapshot
/// when watching), then every payload it handles — received, or sent by itself, since a sender never
/// receives its own — and the humans' arrivals, departures and the master's changes, each with its time.
/// The last match stays in memory until the next one begins, for the results screen to save.
/// </summary>
public sealed class ReplayRecorder
{
    /// <summary>An endless practice stops being recorded here rather than filling the memory.</summary>
    public const int MAX_RECORDS = 100_000;

    public const string FOLDER = "replays";

    private readonly MainController m_Main;
    private readonly List<ReplayRecord> m_Records = [];
    private readonly Dictionary<int, string> m_Known = [];
    private MatchSnapshotMessage m_Snapshot;
    private ReplayInfo m_Info;
    private float m_StartTime;
    private int m_Master;
    private MatchReplay? m_Last;

    private ReplayRecorder(MainController main) => m_Main = main;

    public bool IsRecording { get; private set; }

    /// <summary>Counts the recordings begun, so that a screen can tell one match from the next.</summary>
    public int MatchNumber { get; private set; }

    /// <summary>Whether there is a match to save, without copying it.</summary>
    public bool HasMatch => IsRecording ? m_Records.Count > 0 : m_Last != null;

    /// <summary>Follows the game from now on; one recorder per game.</summary>
    public static ReplayRecorder Attach(MainController main)
    {
        var existing = main.Scene.GetService<ReplayRecorder>();
        if (existing != null) return existing;
        var recorder = new ReplayRecorder(main);
        main.Scene.SetService(recorder);
        main.OnStateEntered += recorder.OnStateEntered;
        var net = main.NetworkGame;
        net.OnGameMessageAccepted += recorder.OnReceived;
        net.OnOwnMessageSent += recorder.OnSent;
        net.OnPlayerEventJoin += _ => recorder.Sync();
        net.OnPlayerEventLeave += _ => recorder.Sync();
        net.OnWatchedPayload += recorder.OnWatched;
        net.OnWatchedRoster += recorder.Sync;
        return recorder;
    }

    public static ReplayRecorder? Of(Scene scene) => scene.GetService<ReplayRecorder>();

    /// <summary>The match being recorded as it stands, or else the last one; null when there is none with anything in it.</summary>
    public MatchReplay? LastMatch => IsRecording ? Build() : m_Last;

    /// <summary>The folder beside the profile's settings where replays are kept; null without a profile.</summary>
    public static string? Folder(Scene scene)
    {
        var prefs = scene.GetService<Prefs>();
        var dir = prefs != null ? Path.GetDirectoryName(prefs.FilePath) : null;
        return string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, FOLDER);
    }

    /// <summary>Writes the last match into the profile's replay folder; the path written, or null with the reason.</summary>
    public string? SaveLast(out string error)
    {
        error = "";
        var replay = LastMatch;
        var folder = Folder(m_Main.Scene);
        if (replay == null || folder == null)
        {
            error = replay == null ? "There is no match to save." : "There is no profile folder to save into.";
            return null;
        }
        var mode = ((MainController.BattleType)replay.Snapshot.Mode).ToString().ToLowerInvariant();
        var stamp = m_Main.Scene.Clock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, mode + "-" + stamp + ReplayFile.EXTENSION);
        try
        {
            ReplayFile.Save(path, replay);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    private void OnStateEntered(MainController.StateType state)
    {
        switch (state)
        {
            case MainController.StateType.BATTLE_PREPARING when m_Main.NetworkGame.InRoom:
                Begin(MatchSnapshots.Capture(m_Main));
                break;
            case MainController.StateType.MENU or MainController.StateType.AWAITING or MainController.StateType.EXITING:
                End();
                break;
        }
    }

    private void Begin(MatchSnapshotMessage snapshot)
    {
        m_Records.Clear();
        m_Known.Clear();
        m_Snapshot = snapshot;
        m_Master = snapshot.MasterActor;
        foreach (var p in snapshot.Participants)
        {
            if (!p.IsBot) m_Known[p.Actor] = Signature(p.Nickname, p.Skin, p.Rank);
        }
        m_StartTime = m_Main.Scene.Clock.Time;
        MatchNumber++;
        m_Info = new ReplayInfo(m_Main.Settings.AppVersion, m_Main.Scene.Clock.UtcNow, m_Main.NetworkGame.LocalActor?.ActorNumber ?? 0, 0);
        IsRecording = true;
    }

    private void End()
    {
        if (!IsRecording) return;
        IsRecording = false;
        m_Last = Build();
    }

    private MatchReplay? Build() => m_Records.Count == 0 ? null : new MatchReplay(m_Info with { DurationMs = TimeMs() }, m_Snapshot, [.. m_Records]);

    private void OnReceived(byte kind, PlayerController sender, PropertyTable payload)
    {
        // A watcher's recording starts from what the master told it.
        if (kind == MatchSnapshotMessage.Kind)
        {
            if (MatchSnapshotMessage.TryRead(payload, out var snapshot)) Begin(snapshot);
            return;
        }
        Add(ReplayRecordKind.Payload, sender.ActorNumber, payload);
    }

    // A watcher hears the room through the watcher's own road, not the players' dispatch.
    private void OnWatched(int actor, PropertyTable payload)
    {
        if (MatchSnapshotMessage.TryRead(payload, out var snapshot)) Begin(snapshot);
        else Add(ReplayRecordKind.Payload, actor, payload);
    }

    private void OnSent(PropertyTable payload) => Add(ReplayRecordKind.Payload, m_Main.NetworkGame.LocalActor?.ActorNumber ?? 0, payload);

    private void Add(ReplayRecordKind kind, int actor, PropertyTable table)
    {
        if (!IsRecording) return;
        Sync();
        // Encoded now: the sender may change its table after sending.
        Append(kind, actor, ReplayFile.Decode(ReplayFile.Encode(table)));
    }

    private void Append(ReplayRecordKind kind, int actor, PropertyTable table)
    {
        if (m_Records.Count >= MAX_RECORDS) return;
        m_Records.Add(new ReplayRecord(kind, TimeMs(), actor, table));
    }

    /// <summary>Writes down who came, who went and who is master since the last entry, so that every payload's sender is known when it is replayed.</summary>
    private void Sync()
    {
        if (!IsRecording) return;
        foreach (var (actor, player) in m_Main.Players)
        {
            if (player.IsBot || actor < 1) continue;
            var signature = Signature(player.NickName, player.CustomProperties[PlayerController.SKIN_PROPERTY] as string,
                player.CustomProperties[PlayerController.RANK_PROPERTY] as int? ?? 0);
            if (m_Known.TryGetValue(actor, out var known) && known == signature) continue;
            m_Known[actor] = signature;
            if (m_Records.Count < MAX_RECORDS) m_Records.Add(ReplayRecord.Join(TimeMs(), actor, player.NickName, player.CustomProperties));
        }
        foreach (var actor in m_Known.Keys.ToArray())
        {
            if (m_Main.Players.ContainsKey(actor)) continue;
            m_Known.Remove(actor);
            Append(ReplayRecordKind.Leave, actor, new PropertyTable());
        }
        int master = m_Main.NetworkGame.CurrentRoom?.MasterClientId ?? m_Master;
        if (master == m_Master) return;
        m_Master = master;
        Append(ReplayRecordKind.Master, master, new PropertyTable());
    }

    private int TimeMs() => (int)Math.Round((m_Main.Scene.Clock.Time - m_StartTime) * 1000.0);

    private static string Signature(string nickname, string? skin, int rank) => nickname + "\n" + skin + "\n" + rank.ToString(CultureInfo.InvariantCulture);
}
