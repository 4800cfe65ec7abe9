using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>The row of one message type.</summary>
public sealed class MessageEntry<T> : MessageEntry
    where T : struct, IGameMessage<T>
{
    public delegate bool SourceReader(PropertyTable payload, out int source);

    private readonly Action<MessageContext, T> m_Handle;
    private readonly Func<MessageContext, T, bool>? m_Fits;
    private readonly SourceReader? m_Source;
    private readonly Action<MessageContext, PropertyTable>? m_Refused;

    /// <param name="fits">A check that needs the receiver's game (an index into one of its lists).</param>
    /// <param name="source">The source of a message, for <see cref="SenderRule.MasterOrOwnSource"/>.</param>
    /// <param name="refused">What a receiver does with a payload from a sender it does not believe.</param>
    public MessageEntry(Delivery delivery, SenderRule senders, Action<MessageContext, T> handle,
        Func<MessageContext, T, bool>? fits = null, SourceReader? source = null, Action<MessageContext, PropertyTable>? refused = null)
        : base(T.Kind, delivery, senders)
    {
        if (senders == SenderRule.MasterOrOwnSource && source == null)
            throw new ArgumentNullException(nameof(source), "An own-source rule needs the source's reader.");
        m_Handle = handle;
        m_Fits = fits;
        m_Source = source;
        m_Refused = refused;
    }

    public override string Name { get; } = typeof(T).Name;

    public override bool Receive(MessageContext context, PropertyTable payload) =>
        T.TryRead(payload, MessageLimits.Of(context.Main), out var message) && Apply(context, message);

    /// <summary>Handles a message already read; false, with nothing done, when it does not fit the receiver's game.</summary>
    public bool Apply(MessageContext context, T message)
    {
        if (m_Fits != null && !m_Fits(context, message)) return false;
        m_Handle(context, message);
        return true;
    }

    public override void Refuse(MessageContext context, PropertyTable payload) => m_Refused?.Invoke(context, payload);

    private protected override bool TryReadSource(PropertyTable payload, out int source)
    {
        source = 0;
        return m_Source != null && m_Source(payload, out source);
    }
}
