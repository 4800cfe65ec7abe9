namespace Tornvale.Net.Messages;

/// <summary>How sends of a kind travel.</summary>
[Flags]
public enum Delivery
{
    /// <summary>To the rest of the room, in order on channel 0.</summary>
    Reliable = 1,

    /// <summary>To the rest of the room, on channel 1, where a lost one is soon replaced by the next.</summary>
    Unreliable = 2,

    /// <summary>Reliably to one chosen receiver, to catch a newcomer up.</summary>
    Targeted = 4,
}
