using System.Buffers.Binary;

namespace Tornvale.Relay;

public sealed partial class RelayServer
{
    private const int MAX_TARGETS = 255;

    /// <summary>
    /// The hot path. Only the envelope is read; the payload bytes are copied behind a new header
    /// that names the sender as the server knows it, so no client can speak for another.
    /// </summary>
    private void RelayEvent(ServerSession sender, ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery)
    {
        var room = sender.Room;
        if (room == null)
            throw new ProtocolException("Event from a peer outside any room.");
        var reader = new ValueReader(data);
        reader.ReadByte();
        var code = reader.ReadByte();
        if (code >= EventCode.FIRST_RESERVED)
            throw new ProtocolException($"Event code {code} is reserved for the server.");
        var targetCount = reader.ReadLength();
        if (targetCount > MAX_TARGETS)
            throw new ProtocolException($"{targetCount} targets.");
        var targets = reader.ReadBytes(targetCount * 4);
        var payload = reader.RemainingSpan;
        if (payload.IsEmpty)
            throw new ProtocolException("Event without payload.");
        var now = m_Clock.ElapsedMilliseconds;
        if (payload.Length > Options.MaxPayloadBytes)
        {
            if (DropOverLimit(now, sender.LastSizeLogMs))
            {
                sender.LastSizeLogMs = now;
                m_Log($"peer {sender.Id}: payload of {payload.Length} bytes over the {Options.MaxPayloadBytes} limit, dropped");
            }
            return;
        }
        if (!TakeRateToken(sender, now))
        {
            if (DropOverLimit(now, sender.LastRateLogMs))
            {
                sender.LastRateLogMs = now;
                m_Log($"peer {sender.Id}: over {Options.MaxEventsPerSecond} events/s, dropping its traffic");
            }
            return;
        }
        var length = WireKind.EVENT_HEADER_SIZE + payload.Length;
        if (m_EventBuffer.Length < length)
            m_EventBuffer = new byte[Math.Max(length, m_EventBuffer.Length * 2)];
        m_EventBuffer[0] = WireKind.EVENT;
        m_EventBuffer[1] = code;
        BinaryPrimitives.WriteInt32LittleEndian(m_EventBuffer.AsSpan(2), sender.ActorNumber);
        payload.CopyTo(m_EventBuffer.AsSpan(WireKind.EVENT_HEADER_SIZE));
        var message = m_EventBuffer.AsSpan(0, length);
        var deliveries = 0;
        if (targetCount == 0)
        {
            foreach (var actor in room.Actors)
            {
                if (actor == sender)
                    continue;
                actor.Peer.Send(message, channel, delivery);
                deliveries++;
            }
        }
        else
        {
            for (var i = 0; i < targetCount; i++)
            {
                var target = room.Find(BinaryPrimitives.ReadInt32LittleEndian(targets[(i * 4)..]));
                if (target == null)
                    continue;
                target.Peer.Send(message, channel, delivery);
                deliveries++;
            }
        }
        Stats.AddEvent(deliveries);
    }

    private bool TakeRateToken(ServerSession session, long now)
    {
        if (now - session.RateWindowStartMs >= 1000)
        {
            session.RateWindowStartMs = now;
            session.EventsInWindow = 0;
        }
        return ++session.EventsInWindow <= Options.MaxEventsPerSecond;
    }

    /// <summary>Counts the drop; true when it should be logged (once a second per peer and kind).</summary>
    private bool DropOverLimit(long now, long lastLogMs)
    {
        Stats.AddDropped();
        return now - lastLogMs >= 1000;
    }
}
