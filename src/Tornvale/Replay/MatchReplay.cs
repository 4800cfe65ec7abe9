using Tornvale.Watching;

namespace Tornvale.Replay;

/// <summary>A recorded match: who recorded it and when, the snapshot it starts from and every entry after it, in order.</summary>
public sealed class MatchReplay
{
    public MatchReplay(ReplayInfo info, MatchSnapshotMessage snapshot, IReadOnlyList<ReplayRecord> records)
    {
        Info = info;
        Snapshot = snapshot;
        Records = records;
    }

    public ReplayInfo Info { get; }

    public MatchSnapshotMessage Snapshot { get; }

    /// <summary>The entries after the snapshot, by time.</summary>
    public IReadOnlyList<ReplayRecord> Records { get; }

    public double DurationSeconds => Math.Max(Info.DurationMs, Records.Count == 0 ? 0 : Records[^1].TimeMs) / 1000.0;
}
