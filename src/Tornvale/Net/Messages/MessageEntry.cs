using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>One row of the message catalogue: how a kind travels, whom receivers believe, how it is read and handled.</summary>
public abstract class MessageEntry
{
    private protected MessageEntry(byte kind, Delivery delivery, SenderRule senders)
    {
        Kind = kind;
        Delivery = delivery;
        Senders = senders;
    }

    public byte Kind { get; }

    /// <summary>The kind's name, for the log.</summary>
    public abstract string Name { get; }

    public Delivery Delivery { get; }

    public SenderRule Senders { get; }

    public bool IsReliable => (Delivery & Delivery.Unreliable) == 0;

    /// <summary>Whether a receiver believes this kind from this sender; runs before the payload is read.</summary>
    public bool Accepts(PlayerController sender, PropertyTable payload) => Senders switch
    {
        SenderRule.Anyone => true,
        // Damage from anybody would let one client kill everyone: only the master or the damage's own source.
        // A payload without an int source is nobody's own hit: only the master may send it.
        SenderRule.MasterOrOwnSource => sender.IsMasterClient || (TryReadSource(payload, out int source) && source == sender.ActorNumber),
        _ => sender.IsMasterClient,
    };

    /// <summary>What the receiver does with a message the sender rule refused; most kinds drop it without a trace.</summary>
    public abstract void Refuse(MessageContext context, PropertyTable payload);

    /// <summary>Reads the payload and hands it to the handler; false, with nothing done, when it is malformed.</summary>
    public abstract bool Receive(MessageContext context, PropertyTable payload);

    private protected abstract bool TryReadSource(PropertyTable payload, out int source);
}
