namespace Tornvale.Replay;

/// <summary>What one entry of a replay holds.</summary>
public enum ReplayRecordKind : byte
{
    /// <summary>The match as it stood when the recording began; always the first entry.</summary>
    Snapshot = 1,

    /// <summary>A game payload this client handled, with the actor number of its sender.</summary>
    Payload = 2,

    /// <summary>A human entered the room: nickname and properties.</summary>
    Join = 3,

    /// <summary>A human left the room.</summary>
    Leave = 4,

    /// <summary>The room's master role went to the actor.</summary>
    Master = 5,
}
