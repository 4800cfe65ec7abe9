namespace Tornvale.Relay;

/// <summary>
/// One event from the server. For game events <see cref="CustomData"/> holds the payload and
/// <see cref="Sender"/> the actor the server stamped; server events carry their data in <see cref="Parameters"/>.
/// </summary>
public sealed class EventData
{
    public EventData(byte code, int sender, object? customData, PropertyTable parameters)
    {
        Code = code;
        Sender = sender;
        CustomData = customData;
        Parameters = parameters;
    }

    public byte Code { get; }

    /// <summary>The sending actor's number, or 0 when the server itself sent the event.</summary>
    public int Sender { get; }

    public object? CustomData { get; }

    public PropertyTable Parameters { get; }

    public object? this[int parameterCode] => Parameters[parameterCode];

    public override string ToString() => $"Event {Code} from {Sender}: {Parameters}";
}
