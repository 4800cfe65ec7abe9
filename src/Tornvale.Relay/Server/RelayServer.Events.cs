using System.Buffers.Binary;

namespace Tornvale.Relay;

public sealed partial class RelayServer
{
    private const int MAX_TARGETS = 255;

    private readonly List<ServerRoom> m_TurnRooms = new();
    /// <summary>Rooms with waiting events, in the order they get their next one out; a room is in it once.</summary>
    private readonly Queue<ServerRoom> m_BacklogTurns = new();
    private readonly List<ServerRoom> m_BulkWaiting = new();
    private readonly List<ServerSession> m_TargetScratch = new();
    private long m_DeliveryStamp;
    private int m_QueuedEvents;
    private int m_TurnBulkBytes;

    /// <summary>
    /// The hot path. Only the envelope is read; the payload bytes are copied behind a new header
    /// that names the sender as the server knows it, so no client can speak for another.
    /// </summary>
    private void RelayEvent(ServerSession sender, ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery)
    {
        var room = sender.Room;
        if (room == null)
            throw new ProtocolException("Event from a peer outside any room.");
        if (sender.IsWatcher)
        {
            // A watcher has no part in the match; what it raises would be somebody's word on it.
            Stats.AddDropped(DropReason.WatcherEvent);
            var at = m_Clock.ElapsedMilliseconds;
            if (ShouldLog(at, sender.LastRateLogMs))
            {
                sender.LastRateLogMs = at;
                m_Log($"peer {sender.Id}: watcher in '{room.Name}' raised an event; dropped");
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
        if (HasShare(room, FanOut(room, sender, targetList, length)))
        {
            if (m_EventBuffer.Length < length)
                m_EventBuffer = new byte[Math.Max(length, m_EventBuffer.Length * 2)];
            WriteEvent(m_EventBuffer, code, sender.ActorNumber, payload);
            CountTurn(room, Deliver(room, sender, m_EventBuffer.AsSpan(0, length), targetList, channel, delivery), length);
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

    /// <summary>
    /// Whether an event goes out at once: its room has no waiting events and share left in this turn, and, when it
    /// is bulk, the turn's bulk budget has room for it (the first bulk delivery of a turn always goes).
    /// </summary>
    private bool HasShare(ServerRoom room, int fanOutBytes) =>
        room.Backlog.Count == 0 && room.TurnDeliveries < Options.Limits.RoomDeliveriesPerTurn && BulkFits(fanOutBytes);

    /// <summary>
    /// Bulk is a delivery of more than an eighth of the turn's bulk budget in all, such as a large property change
    /// to a full room. Many of those at once would make one long turn that every other room waits behind, so
    /// a turn sends only so much of them; small events never wait for bulk ones.
    /// </summary>
    private bool BulkFits(int fanOutBytes) =>
        !IsBulk(fanOutBytes) || m_TurnBulkBytes == 0 || m_TurnBulkBytes + fanOutBytes <= Options.Limits.BulkBytesPerTurn;

    /// <summary>Bytes a message sends in all: its length times the peers it goes to (named targets counted as named).</summary>
    private static int FanOut(ServerRoom room, ServerSession? sender, int[]? targets, int length)
    {
        var recipients = targets?.Length ?? room.Actors.Count + room.Watchers.Count - (sender is { IsWatcher: false } ? 1 : 0);
        return (int)Math.Min(int.MaxValue, (long)Math.Max(0, recipients) * length);
    }

    private void Enqueue(ServerRoom room, QueuedEvent queued)
    {
        room.Backlog.Enqueue(queued);
        m_QueuedEvents++;
        if (room.AwaitsTurn)
            return;
        room.AwaitsTurn = true;
        m_BacklogTurns.Enqueue(room);
    }

    /// <summary>A server event to the whole room that takes its place among the room's events and shares: a property change costs by its size.</summary>
    private void SendFairRoomEvent(ServerRoom room, byte code, int subject, PropertyTable parameters)
    {
        m_Writer.Reset();
        m_Writer.WriteByte(WireKind.EVENT);
        m_Writer.WriteByte(code);
        m_Writer.WriteInt32(subject);
        m_Writer.WriteTable(parameters);
        var length = m_Writer.WrittenSpan.Length;
        if (HasShare(room, FanOut(room, null, null, length)))
            CountTurn(room, Deliver(room, null, m_Writer.WrittenSpan, null, 0, LinkDelivery.ReliableOrdered), length);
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

    private void CountTurn(ServerRoom room, int deliveries, int length)
    {
        if (room.TurnDeliveries == 0)
            m_TurnRooms.Add(room);
        room.TurnDeliveries += Charge(deliveries, length);
    }

    /// <summary>What a delivery of <paramref name="length"/> bytes to that many peers costs a share (deliveries weighted by kilobytes); bulk also takes from the turn's bulk budget.</summary>
    private int Charge(int deliveries, int length)
    {
        var bytes = deliveries * length;
        if (IsBulk(bytes))
            m_TurnBulkBytes += bytes;
        return Math.Max(1, deliveries * (1 + length / 1024));
    }

    private bool IsBulk(int fanOutBytes) => fanOutBytes > Options.Limits.BulkBytesPerTurn / 8;

    /// <summary>To every other actor, or to each named actor once, however often it is named; returns the peers it went to.</summary>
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
            foreach (var watcher in room.Watchers)
            {
                watcher.Peer.Send(message, channel, delivery);
                if (delivery == LinkDelivery.ReliableOrdered)
                    watcher.SentSinceHeard++;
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
        return deliveries;
    }

    /// <summary>
    /// Opens the next turn's shares, then relays waiting events up to the turn's backlog budget, one event per
    /// waiting room in rotation, so that many busy rooms share the time the quiet ones leave. A room whose next
    /// event is bulk past the turn's bulk budget keeps waiting while the others go on.
    /// </summary>
    private void RelayBacklogs()
    {
        foreach (var room in m_TurnRooms)
            room.TurnDeliveries = 0;
        m_TurnRooms.Clear();
        m_TurnBulkBytes = 0;
        var budget = Options.Limits.BacklogDeliveriesPerTurn;
        while (budget > 0 && m_BacklogTurns.Count > 0)
        {
            var room = m_BacklogTurns.Dequeue();
            if (room.Backlog.Count == 0)
            {
                // Its events were forgotten with the room.
                room.AwaitsTurn = false;
                continue;
            }
            var queued = room.Backlog.Peek();
            // A sender cut off meanwhile gets nothing more relayed: a flooder's queue is what it was cut for.
            var relayed = queued.Sender == null || queued.Sender is { Closing: false } && queued.Sender.Room == room;
            if (relayed && !BulkFits(FanOut(room, queued.Sender, queued.Targets, queued.Message.Length)))
            {
                // The turn's bulk only grows, so it waits out this turn; set aside, it costs no further passes.
                m_BulkWaiting.Add(room);
                continue;
            }
            room.Backlog.Dequeue();
            m_QueuedEvents--;
            if (relayed)
                budget -= Charge(Deliver(room, queued.Sender, queued.Message, queued.Targets, queued.Channel, queued.Delivery), queued.Message.Length);
            if (room.Backlog.Count > 0)
                m_BacklogTurns.Enqueue(room);
            else
                room.AwaitsTurn = false;
        }
        foreach (var room in m_BulkWaiting)
            m_BacklogTurns.Enqueue(room);
        m_BulkWaiting.Clear();
        Stats.SetQueuedEvents(m_QueuedEvents);
    }

    private void ForgetBacklog(ServerRoom room)
    {
        if (room.Backlog.Count == 0)
            return;
        // The room stays in the rotation until its turn comes round and finds nothing.
        m_QueuedEvents -= room.Backlog.Count;
        room.Backlog.Clear();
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
