/*
 * Decides when a packet is due and what it does on arrival. Schedule puts packets in the queue
 * that Advance drains in due order, handing each to Process, which drops it, holds it, or turns it
 * into a link change or inbox event. Refresh tracks whether a link can hear its peer and starts
 * the timeout countdown, and CloseLink ends a link and refreshes its peer. Packets stopped by a
 * cut wait in m_Held until ResendHeld schedules them again.
 */
namespace Tornvale.Relay;

/// <summary>What happens to a packet when its time comes; runs under the network's lock.</summary>
public sealed partial class InMemoryNetwork
{
    /// <summary>
    /// Scratch list for Arrive, reused between calls and emptied after each so it keeps no packets
    /// alive.
    /// </summary>
    private readonly List<InMemoryPacket> m_Ready = new();

    /// <summary>
    /// Next excludes its upper bound, hence the + 1: a fixed delay of 50 with jitter 10 gives 50 to
    /// 60. Without jitter nothing is drawn, so the seeded sequence does not move.
    /// </summary>
    private long OneWayDelay() => m_FixedDelayMs + (m_JitterMs > 0 ? m_Random.Next(0, m_JitterMs + 1) : 0);

    /// <summary>Each simulated loss costs the resend one more round trip.</summary>
    private long ReliableDelay()
    {
        var delay = OneWayDelay();
        // Ends because the constructor keeps the rate below 1. With a fixed delay of 50 and no
        // jitter, two losses give 50 + 100 + 100 = 250.
        while (m_LossRate > 0 && m_Random.NextDouble() < m_LossRate)
        {
            delay += RoundTripMs;
            m_Retransmits++;
        }
        return delay;
    }

    private void Schedule(InMemoryPacket packet, long due)
    {
        // PriorityQueue promises no order among equal priorities; the running number makes packets
        // due at the same time leave in the order they were scheduled.
        m_InFlight.Enqueue(packet, (due, m_Order++));
        if (packet.Source != null && due > packet.Source.LastDueMs)
            packet.Source.LastDueMs = due;
    }

    private InMemoryTransport? Destination(InMemoryPacket packet) =>
        packet.Kind == InMemoryPacketKind.ConnectRequest
            ? m_Ports.GetValueOrDefault(packet.ToPort)
            : packet.Target?.Owner;

    private void Process(InMemoryPacket packet)
    {
        // Handled before the cut test, which would otherwise hold the check and keep a cut link
        // from timing out.
        if (packet.Kind == InMemoryPacketKind.TimeoutCheck)
        {
            var link = packet.Target!;
            // Checks are not cancelled when hearing returns, so a stale one must do nothing. With
            // a timeout of 5000, silence from 1000 sets a check for 6000; if the link heals and
            // falls silent again at 3000, that check sees only 3000 and the one at 8000 closes it.
            if (link.Phase != InMemoryLinkPhase.Closed && !link.Hearing && m_Now - link.LastHeardMs >= link.Owner.DisconnectTimeoutMs)
                CloseLink(link, LinkCloseReason.Timeout, 0, report: true);
            return;
        }
        var to = Destination(packet);
        if (to == null || !to.IsRunning)
            return;
        // Tested on arrival, so a cut also catches packets already in flight.
        if (packet.From.IsCut || to.IsCut)
        {
            if (packet.Kind == InMemoryPacketKind.Data && packet.Delivery == LinkDelivery.Unreliable)
                m_UnreliableLost++;
            else
                m_Held.Add(packet);
            return;
        }
        switch (packet.Kind)
        {
            case InMemoryPacketKind.Data:
                Arrive(packet);
                break;
            case InMemoryPacketKind.ConnectRequest:
                // The caller may have closed while its connect was travelling; the server then
                // gets no request.
                if (packet.Source!.Phase == InMemoryLinkPhase.Connecting)
                {
                    var request = new InMemoryConnectionRequest(this, to, packet.Source, packet.Data);
                    to.Inbox.Enqueue(new InMemoryEvent(InMemoryEventKind.Request, null, Request: request));
                }
                break;
            case InMemoryPacketKind.Accepted:
                var caller = packet.Target!;
                if (caller.Phase != InMemoryLinkPhase.Connecting || caller.Remote != packet.Source)
                    break;
                caller.Phase = InMemoryLinkPhase.Connected;
                Refresh(caller);
                to.Inbox.Enqueue(new InMemoryEvent(InMemoryEventKind.Connected, caller));
                break;
            case InMemoryPacketKind.Rejected:
                if (packet.Target!.Phase == InMemoryLinkPhase.Connecting)
                    CloseLink(packet.Target, LinkCloseReason.Rejected, packet.Code, report: true);
                break;
            case InMemoryPacketKind.Closed:
                if (packet.Target!.Phase != InMemoryLinkPhase.Closed)
                    CloseLink(packet.Target, LinkCloseReason.RemoteClosed, packet.Code, report: true);
                break;
        }
    }

    private void Arrive(InMemoryPacket packet)
    {
        var link = packet.Target!;
        if (link.Phase != InMemoryLinkPhase.Connected)
            return;
        link.LastDataMs = m_Now;
        if (packet.Delivery == LinkDelivery.ReliableOrdered)
        {
            m_Ready.Clear();
            link.TakeReliable(packet, m_Ready);
            foreach (var ready in m_Ready)
                HandOn(link, ready);
            m_Ready.Clear();
        }
        else if (link.TakeUnreliable(packet, m_DropLateUnreliable))
        {
            HandOn(link, packet);
        }
        else
        {
            m_UnreliableLost++;
        }
    }

    private static void HandOn(InMemoryLink link, InMemoryPacket packet)
    {
        link.Owner.CountIn(packet.Data.Length);
        link.Owner.Inbox.Enqueue(new InMemoryEvent(InMemoryEventKind.Receive, link, packet));
    }

    /// <summary>Notes when a link starts or stops hearing its other side; one that stops gets a timeout check.</summary>
    private void Refresh(InMemoryLink link)
    {
        if (link.Phase == InMemoryLinkPhase.Closed)
            return;
        var remote = link.Remote;
        var hears = link.Phase == InMemoryLinkPhase.Connected && remote != null && remote.Phase != InMemoryLinkPhase.Closed
            && link.Owner.IsRunning && remote.Owner.IsRunning && !link.Owner.IsCut && !remote.Owner.IsCut;
        // Only a change counts: repeated calls during silence would otherwise move LastHeardMs on
        // and postpone the timeout.
        if (hears == link.Hearing)
            return;
        link.Hearing = hears;
        if (hears)
        {
            link.HearingSinceMs = m_Now;
            return;
        }
        link.LastHeardMs = m_Now;
        Schedule(new InMemoryPacket { Kind = InMemoryPacketKind.TimeoutCheck, From = link.Owner, Target = link },
            m_Now + link.Owner.DisconnectTimeoutMs);
    }

    private void CloseLink(InMemoryLink link, LinkCloseReason reason, byte code, bool report)
    {
        link.Phase = InMemoryLinkPhase.Closed;
        link.Hearing = false;
        link.ForgetEarly();
        link.Owner.Links.Remove(link);
        if (report)
            link.Owner.Inbox.Enqueue(new InMemoryEvent(InMemoryEventKind.Disconnected, link, Closed: Describe(reason, code)));
        // Runs after the phase is set, so the peer sees a closed remote, stops hearing and starts
        // its own timeout.
        if (link.Remote != null)
            Refresh(link.Remote);
    }

    /// <summary>
    /// After a heal, what was held on the dead link goes out again, each side's in the order it was
    /// held, so a resent accept still comes before the messages that followed it.
    /// </summary>
    private void ResendHeld()
    {
        var held = m_Held;
        // Swapped first because packets that are still cut go back into m_Held during the loop.
        m_Held = new List<InMemoryPacket>();
        var lastDue = new Dictionary<InMemoryLink, long>();
        foreach (var packet in held)
        {
            var to = Destination(packet);
            if (to == null || !to.IsRunning)
                continue;
            if (packet.From.IsCut || to.IsCut)
            {
                m_Held.Add(packet);
                continue;
            }
            var due = m_Now + OneWayDelay();
            // A refusal has no source link, so its order is kept under the link it goes to.
            var side = packet.Source ?? packet.Target!;
            // Fresh jitter could reverse the order: at 1000, delays of 60 and 40 give 1060 and
            // 1040, so the second is raised to 1060 and the running number keeps it behind.
            if (lastDue.TryGetValue(side, out var last))
                due = Math.Max(due, last);
            if (packet.Source != null)
            {
                due = Math.Max(due, packet.Source.FloorMs);
                if (packet.Kind == InMemoryPacketKind.Accepted)
                    packet.Source.FloorMs = due;
            }
            lastDue[side] = due;
            Schedule(packet, due);
        }
    }

    /// <summary>In the UDP transport's words, so log lines read the same on both.</summary>
    private static LinkClosed Describe(LinkCloseReason reason, byte code) => new(reason, code, reason switch
    {
        LinkCloseReason.Local => "DisconnectPeerCalled",
        LinkCloseReason.Timeout => "Timeout",
        LinkCloseReason.RemoteClosed => "RemoteConnectionClose",
        LinkCloseReason.Rejected => "ConnectionRejected",
        _ => "ConnectionFailed",
    }, "Success");
}
