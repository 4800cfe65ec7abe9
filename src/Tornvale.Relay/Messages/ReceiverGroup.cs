namespace Tornvale.Relay;

public enum ReceiverGroup
{
    /// <summary>Every other actor of the room; never the sender.</summary>
    Others,
}
