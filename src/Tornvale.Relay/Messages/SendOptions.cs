namespace Tornvale.Relay;

/// <summary>
/// How an event travels: its sequence channel and its receivers. A non-empty target list
/// overrides the receiver group. The server caches nothing, so late joiners never see old events.
/// </summary>
public sealed class SendOptions
{
    public byte SequenceChannel { get; init; }

    public ReceiverGroup Receivers { get; init; } = ReceiverGroup.Others;

    public int[]? TargetActors { get; init; }

    public static SendOptions Default { get; } = new();
}
