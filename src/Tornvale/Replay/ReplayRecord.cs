using Tornvale.Relay;

namespace Tornvale.Replay;

/// <summary>One entry of a replay: what happened, when (milliseconds from the start), who it concerns, and its table.</summary>
public readonly record struct ReplayRecord(ReplayRecordKind Kind, int TimeMs, int Actor, PropertyTable Table)
{
    public const int NICKNAME_KEY = 1;
    public const int PROPERTIES_KEY = 2;

    public static ReplayRecord Join(int timeMs, int actor, string nickname, PropertyTable properties) =>
        new(ReplayRecordKind.Join, timeMs, actor, new PropertyTable { [NICKNAME_KEY] = nickname, [PROPERTIES_KEY] = properties.Clone() });

    public string? Nickname => Table[NICKNAME_KEY] as string;

    public PropertyTable? Properties => Table[PROPERTIES_KEY] as PropertyTable;
}
