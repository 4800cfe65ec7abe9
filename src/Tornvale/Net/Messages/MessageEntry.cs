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

    /// <summary>Reads the payload and hands it to the handler; false, with nothing done, when it is malformed.</summary>
    public abstract bool Receive(MessageContext context, PropertyTable payload);

    private protected abstract bool TryReadSource(PropertyTable payload, out int source);
}

/// <summary>The row of one message type.</summary>
public sealed class MessageEntry<T> : MessageEntry
    where T : struct, IGameMessage<T>
{
    public delegate bool SourceReader(PropertyTable payload, out int source);

    private readonly Action<MessageContext, T> m_Handle;
    private readonly Func<MessageContext, T, bool>? m_Fits;
    private readonly SourceReader? m_Source;

    /// <param name="fits">A check that needs the receiver's game (an index into one of its lists).</param>
    /// <param name="source">The source of a message, for <see cref="SenderRule.MasterOrOwnSource"/>.</param>
    public MessageEntry(Delivery delivery, SenderRule senders, Action<MessageContext, T> handle,
        Func<MessageContext, T, bool>? fits = null, SourceReader? source = null)
        : base(T.Kind, delivery, senders)
    {
        if (senders == SenderRule.MasterOrOwnSource && source == null)
            throw new ArgumentNullException(nameof(source), "An own-source rule needs the source's reader.");
        m_Handle = handle;
        m_Fits = fits;
        m_Source = source;
    }

    public override bool Receive(MessageContext context, PropertyTable payload) =>
        T.TryRead(payload, out var message) && Apply(context, message);

    /// <summary>Handles a message already read; false, with nothing done, when it does not fit the receiver's game.</summary>
    public bool Apply(MessageContext context, T message)
    {
        if (m_Fits != null && !m_Fits(context, message)) return false;
        m_Handle(context, message);
        return true;
    }

    private protected override bool TryReadSource(PropertyTable payload, out int source)
    {
        source = 0;
        return m_Source != null && m_Source(payload, out source);
    }
}
