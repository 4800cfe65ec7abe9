namespace Tornvale.Replay;

/// <summary>
/// The replay's header: the game version that wrote it, when (UTC), the actor number of the recording player
/// (0: a watcher), and how long the recording ran in milliseconds.
/// </summary>
public readonly record struct ReplayInfo(string AppVersion, DateTime RecordedUtc, int RecorderActor, int DurationMs);
