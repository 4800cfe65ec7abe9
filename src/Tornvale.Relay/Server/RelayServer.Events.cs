using System.Buffers.Binary;

namespace Tornvale.Relay;

public sealed partial class RelayServer
{
    private const int MAX_TARGETS = 255;

    private readonly List<ServerRoom> m_TurnRooms = new();
    private readonly List<ServerRoom> m_BackloggedRooms = new();
    private readonly List<ServerSession> m_TargetScratch = new();
    private long m_DeliveryStamp;
    private int m_QueuedEvents;

    /// <summary>
    /// The hot path. Only the envelope is read; the payload bytes are copied behind a new header
    /// that names the sender as the server knows it, so no client can speak for another.
    /// </summary>
    private void RelayEvent(ServerSession sender, ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery)
    {
        var room = sender.Room;
        if (room == null)
            throw new ProtocolException("Event from a peer outside any room.");
        if (sender.IsSpectator)
        {
            // A watcher has no part in the match; what it raises would be somebody's word on it.
            Stats.AddDropped(DropReason.SpectatorEvent);
            var at = m_Clock.ElapsedMilliseconds;
            if (ShouldLog(at, sender.LastRateLogMs))
            {
                sender.LastRateLogMs = at;
                m_Log($"peer {sender.Id}: spectator in '{room.Name}' raised an event; dropped");
            }
            return;
        }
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
        var limits = Options.Limits;
        var now = m_Clock.ElapsedMilliseconds;
        var reliable = delivery == LinkDelivery.ReliableOrdered;
        if (payload.Length > limits.MaxEventBytes)
        {
            // Dropping a reliable event would desync the game behind the sender's back.
            if (reliable)
            {
                Kick(sender, WireKind.DISCONNECT_EVENT_TOO_LARGE, DropReason.EventSize,
                    $"reliable event of {payload.Length} bytes over the {limits.MaxEventBytes} limit");
                return;
            }
            Stats.AddDropped(DropReason.EventSize);
            if (ShouldLog(now, sender.LastSizeLogMs))
            {
                sender.LastSizeLogMs = now;
                m_Log($"peer {sender.Id}: payload of {payload.Length} bytes over the {limits.MaxEventBytes} limit, dropped");
            }
            return;
        }
        var budget = sender.EventBudget;
        if (!budget.TryTake(now))
        {
            if (reliable && !budget.TakeOnCredit(now))
            {
                Kick(sender, WireKind.DISCONNECT_FLOODING, DropReason.Flooding,
                    $"flooding: reliable events far over {limits.EventsPerSecond}/s with a burst of {limits.EventBurst}");
                return;
            }
            if (!reliable)
            {
                Stats.AddDropped(DropReason.EventRate);
                if (ShouldLog(now, sender.LastRateLogMs))
                {
                    sender.LastRateLogMs = now;
                    m_Log($"peer {sender.Id}: over {limits.EventsPerSecond} events/s, dropping its unreliable events");
                }
                return;
            }
        }
        int[]? targetList = null;
        if (targetCount > 0)
        {
            targetList = new int[targetCount];
            for (var i = 0; i < targetCount; i++)
                targetList[i] = BinaryPrimitives.ReadInt32LittleEndian(targets[(i * 4)..]);
        }
        var length = WireKind.EVENT_HEADER_SIZE + payload.Length;
        if (HasShare(room))
        {
            if (m_EventBuffer.Length < length)
                m_EventBuffer = new byte[Math.Max(length, m_EventBuffer.Length * 2)];
            WriteEvent(m_EventBuffer, code, sender.ActorNumber, payload);
            CountTurn(room, Deliver(room, sender, m_EventBuffer.AsSpan(0, length), targetList, channel, delivery));
            return;
        }
        if (room.Backlog.Count >= limits.MaxRoomBacklog)
        {
            Kick(sender, WireKind.DISCONNECT_FLOODING, DropReason.Flooding,
                $"flooding: its room holds {room.Backlog.Count} events waiting to be relayed");
            return;
        }
        var message = new byte[length];
        WriteEvent(message, code, sender.ActorNumber, payload);
        Enqueue(room, new QueuedEvent(sender, message, targetList, channel, delivery));
    }

    private bool HasShare(ServerRoom room) => room.Backlog.Count == 0 && room.TurnDeliveries < Options.Limits.RoomDeliveriesPerTurn;

    private void Enqueue(ServerRoom room, QueuedEvent queued)
    {
        if (room.Backlog.Count == 0)
            m_BackloggedRooms.Add(room);
        room.Backlog.Enqueue(queued);
        m_QueuedEvents++;
    }

    /// <summary>A server event to the whole room that takes its place among the room's events and shares: a property change costs by its size.</summary>
    private void SendFairRoomEvent(ServerRoom room, byte code, int subject, PropertyTable parameters)
    {
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.EVENT);
        m_Writer.WriteByte(code);
        m_Writer.WriteInt32(subject);
        m_Writer.WriteTable(parameters);
        if (HasShare(room))
            CountTurn(room, Deliver(room, null, m_Writer.WrittenSpan, null, 0, LinkDelivery.ReliableOrdered));
        else
            Enqueue(room, new QueuedEvent(null, m_Writer.ToArray(), null, 0, LinkDelivery.ReliableOrdered));
    }

    private static void WriteEvent(byte[] buffer, byte code, int sender, ReadOnlySpan<byte> payload)
    {
        buffer[0] = WireKind.EVENT;
        buffer[1] = code;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(2), sender);
        payload.CopyTo(buffer.AsSpan(WireKind.EVENT_HEADER_SIZE));
    }

    private void CountTurn(ServerRoom room, int deliveries)
    {
        if (room.TurnDeliveries == 0)
            m_TurnRooms.Add(room);
        room.TurnDeliveries += Math.Max(1, deliveries);
    }

    /// <summary>To every other actor, or to each named actor once, however often it is named.</summary>
    /// <summary>Returns the cost against the turn's shares: deliveries, weighted by kilobytes.</summary>
    private int Deliver(ServerRoom room, ServerSession? sender, ReadOnlySpan<byte> message, int[]? targets, byte channel, LinkDelivery delivery)
    {
        var deliveries = 0;
        if (targets == null)
        {
            foreach (var actor in room.Actors)
            {
                if (actor == sender)
                    continue;
                actor.Peer.Send(message, channel, delivery);
                if (delivery == LinkDelivery.ReliableOrdered)
                    actor.SentSinceHeard++;
                deliveries++;
            }
            foreach (var spectator in room.Spectators)
            {
                spectator.Peer.Send(message, channel, delivery);
                if (delivery == LinkDelivery.ReliableOrdered)
                    spectator.SentSinceHeard++;
                deliveries++;
            }
        }
        else
        {
            var stamp = ++m_DeliveryStamp;
            foreach (var number in targets)
            {
                var target = room.Find(number);
                if (target == null || target.DeliveryStamp == stamp)
                    continue;
                target.DeliveryStamp = stamp;
                target.Peer.Send(message, channel, delivery);
                if (delivery == LinkDelivery.ReliableOrdered)
                    target.SentSinceHeard++;
                deliveries++;
            }
        }
        if (sender != null)
            Stats.AddEvent(deliveries);
        return deliveries * (1 + message.Length / 1024);
    }

    /// <summary>
    /// Opens the next turn's shares, then relays waiting events up to the turn's backlog budget, one event per
    /// waiting room in rotation, so that many busy rooms share the time the quiet ones leave.
    /// </summary>
    private void RelayBacklogs()
    {
        foreach (var room in m_TurnRooms)
            room.TurnDeliveries = 0;
        m_TurnRooms.Clear();
        var budget = Options.Limits.BacklogDeliveriesPerTurn;
        while (budget > 0 && m_BackloggedRooms.Count > 0)
        {
            for (var i = m_BackloggedRooms.Count - 1; i >= 0 && budget > 0; i--)
            {
                var room = m_BackloggedRooms[i];
                var queued = room.Backlog.Dequeue();
                m_QueuedEvents--;
                // A sender cut off meanwhile gets nothing more relayed: a flooder's queue is what it was cut for.
                if (queued.Sender == null || queued.Sender is { Closing: false } && queued.Sender.Room == room)
                    budget -= Math.Max(1, Deliver(room, queued.Sender, queued.Message, queued.Targets, queued.Channel, queued.Delivery));
                if (room.Backlog.Count == 0)
                    m_BackloggedRooms.RemoveAt(i);
            }
        }
        Stats.SetQueuedEvents(m_QueuedEvents);
    }

    private void ForgetBacklog(ServerRoom room)
    {
        if (room.Backlog.Count == 0)
            return;
        m_QueuedEvents -= room.Backlog.Count;
        room.Backlog.Clear();
        m_BackloggedRooms.Remove(room);
        Stats.SetQueuedEvents(m_QueuedEvents);
    }

    /// <summary>Counted always; true when it should also be logged (once a second per peer and kind).</summary>
    private static bool ShouldLog(long now, long lastLogMs) => now - lastLogMs >= 1000;

    /// <summary>Closes the peer's link with a reason it reads back; nothing more from it is handled.</summary>
    private void Kick(ServerSession session, byte reason, DropReason counted, string why)
    {
        if (session.Closing)
            return;
        session.Closing = true;
        Stats.AddDropped(counted);
        m_Log($"peer {session.Id} disconnected by the server: {why}");
        m_Net?.Disconnect(session.Peer, reason);
    }
}
