/*
 * Turns what endpoints ask for into state changes and timed packets on the simulated network. Open
 * claims a port; Connect makes a link still Connecting, and Accept or Reject schedules the
 * server's answer to it. Connects, messages and close notices leave as packets with a due time,
 * which the other side sees only once Advance reaches it. Endpoints then collect their events
 * through TryTakeEvent. Links, ports, inboxes and the clock are shared between endpoints, so the
 * private helpers that touch them run with m_Gate already held.
 */
using System.Net;

namespace Tornvale.Relay;

/// <summary>What the endpoints ask of the network; every call takes the network's lock.</summary>
public sealed partial class InMemoryNetwork
{
    internal bool Open(InMemoryTransport endpoint, int port)
    {
        lock (m_Gate)
        {
            if (endpoint.IsRunning || port is < 0 or > IPEndPoint.MaxPort)
                return false;
            if (port == 0)
            {
                // The search resumes at m_NextPort: with 1 and 2 taken and m_NextPort at 1, the
                // endpoint gets 3 and the next search starts at 4.
                while (m_Ports.ContainsKey(m_NextPort))
                    m_NextPort++;
                port = m_NextPort++;
            }
            else if (m_Ports.ContainsKey(port))
            {
                return false;
            }
            m_Ports.Add(port, endpoint);
            endpoint.LocalPort = port;
            endpoint.Address = Host + ":" + port;
            endpoint.IsRunning = true;
            return true;
        }
    }

    /// <summary>An unknown host fails at once, as a name that does not resolve; a port nobody listens on times out.</summary>
    internal InMemoryLink? Connect(InMemoryTransport endpoint, string host, int port, ReadOnlySpan<byte> payload)
    {
        if (!IsOwnHost(host))
            throw new ArgumentException($"No host '{host}' on the in-memory network '{Host}'.", nameof(host));
        lock (m_Gate)
        {
            if (!endpoint.IsRunning)
                return null;
            // The link is returned before any answer exists; its Remote stays null until Accept
            // pairs it with the server's link.
            var link = NewLink(endpoint, InMemoryLinkPhase.Connecting);
            endpoint.CountOut(payload.Length);
            Schedule(new InMemoryPacket
            {
                Kind = InMemoryPacketKind.ConnectRequest,
                From = endpoint,
                Source = link,
                ToPort = port,
                Data = payload.ToArray(),
            }, m_Now + ReliableDelay());
            return link;
        }
    }

    /// <summary>
    /// The server's link is Connected at once, while the caller's phase is left alone here and its
    /// answer is still in flight.
    /// </summary>
    internal InMemoryLink Accept(InMemoryTransport server, InMemoryLink caller)
    {
        lock (m_Gate)
        {
            var link = NewLink(server, InMemoryLinkPhase.Connected, caller);
            // A caller that closed while its request was in flight is not paired with the new
            // link.
            if (caller.Phase == InMemoryLinkPhase.Connecting)
                caller.Remote = link;
            var due = m_Now + ReliableDelay();
            // Keeps messages on the new link from being due before the acceptance: if that is due
            // at 150, one sent at 100 with a delay of 20 becomes due at 150, not 120.
            link.FloorMs = due;
            Schedule(new InMemoryPacket { Kind = InMemoryPacketKind.Accepted, From = server, Source = link, Target = caller }, due);
            return link;
        }
    }

    internal void Reject(InMemoryTransport server, InMemoryLink caller, byte reason)
    {
        lock (m_Gate)
        {
            Schedule(new InMemoryPacket { Kind = InMemoryPacketKind.Rejected, From = server, Target = caller, Code = reason },
                m_Now + ReliableDelay());
        }
    }

    internal void Disconnect(InMemoryLink link, byte reason = 0)
    {
        lock (m_Gate)
        {
            if (link.Phase == InMemoryLinkPhase.Closed)
                return;
            // Goes first because it reads the link's Remote and LastDueMs. A connect not yet
            // accepted has no Remote, so no notice is sent.
            SendClose(link, reason);
            CloseLink(link, LinkCloseReason.Local, 0, report: true);
        }
    }

    /// <summary>Stops the endpoint; its links close without a report, the other sides hear of it only when told.</summary>
    internal void Close(InMemoryTransport endpoint, bool notifyPeers)
    {
        lock (m_Gate)
        {
            if (!endpoint.IsRunning)
                return;
            // From here EventCount and TryTakeEvent yield nothing, so a poll in progress ends even
            // if a callback made this call.
            endpoint.IsRunning = false;
            if (m_Ports.TryGetValue(endpoint.LocalPort, out var bound) && bound == endpoint)
                m_Ports.Remove(endpoint.LocalPort);
            // Loops over a copy, so that closing links may change the list.
            foreach (var link in endpoint.Links.ToArray())
            {
                if (notifyPeers && link.Phase == InMemoryLinkPhase.Connected)
                    SendClose(link);
                CloseLink(link, LinkCloseReason.Local, 0, report: false);
            }
            // The endpoint may be opened again, and must not then report events from its earlier
            // run.
            endpoint.Inbox.Clear();
        }
    }

    /// <summary>
    /// A bad channel throws, but a link that is not connected, or whose owner has stopped, swallows
    /// the message without telling the caller.
    /// </summary>
    internal void Send(InMemoryLink link, ReadOnlySpan<byte> data, byte channel, LinkDelivery delivery)
    {
        if (channel >= WireKind.CHANNEL_COUNT)
            throw new ArgumentOutOfRangeException(nameof(channel), $"Channels run from 0 to {WireKind.CHANNEL_COUNT - 1}.");
        lock (m_Gate)
        {
            var remote = link.Remote;
            if (link.Phase != InMemoryLinkPhase.Connected || remote == null || !link.Owner.IsRunning)
                return;
            link.Owner.CountOut(data.Length);
            // Bytes and sequence number are taken before the loss draw, so a lost message still
            // counts as sent and leaves a gap in the numbering.
            var sequence = link.NextSequence(channel, delivery);
            long delay;
            if (delivery == LinkDelivery.ReliableOrdered)
            {
                delay = ReliableDelay();
            }
            else
            {
                // Without a loss rate no random number is drawn here, which matters to the seeded
                // sequence that later draws depend on.
                if (m_LossRate > 0 && m_Random.NextDouble() < m_LossRate)
                {
                    m_UnreliableLost++;
                    return;
                }
                delay = OneWayDelay();
            }
            Schedule(new InMemoryPacket
            {
                Kind = InMemoryPacketKind.Data,
                From = link.Owner,
                Source = link,
                Target = remote,
                Data = data.ToArray(),
                Channel = channel,
                Delivery = delivery,
                Sequence = sequence,
            }, Math.Max(m_Now + delay, link.FloorMs));
        }
    }

    internal bool IsConnected(InMemoryLink link)
    {
        lock (m_Gate)
            return link.Phase == InMemoryLinkPhase.Connected;
    }

    /// <summary>Counts keep-alives as well as messages: while a link hears, one comes in every ping interval.</summary>
    internal long SinceLastReceive(InMemoryLink link)
    {
        lock (m_Gate)
        {
            long heard;
            if (link.Hearing)
            {
                // Keep-alives are computed, not sent. Hearing since 200 with an interval of 1000,
                // at 2750 the last one came at 2200, so the silence is 550; a message at 2600
                // shortens it to 150. With no positive interval the silence is 0.
                var interval = link.Owner.PingIntervalMs;
                heard = interval > 0 ? m_Now - (m_Now - link.HearingSinceMs) % interval : m_Now;
            }
            else
            {
                heard = link.LastHeardMs;
            }
            return m_Now - Math.Max(heard, link.LastDataMs);
        }
    }

    internal bool HasEvents(InMemoryTransport endpoint) => EventCount(endpoint) > 0;

    internal int EventCount(InMemoryTransport endpoint)
    {
        lock (m_Gate)
            return endpoint.IsRunning ? endpoint.Inbox.Count : 0;
    }

    /// <summary>
    /// Only the removal happens under the lock; the transport runs its callback afterwards, so that
    /// callback can call back into the network without holding it.
    /// </summary>
    internal bool TryTakeEvent(InMemoryTransport endpoint, out InMemoryEvent item)
    {
        lock (m_Gate)
        {
            if (endpoint.IsRunning && endpoint.Inbox.Count > 0)
            {
                item = endpoint.Inbox.Dequeue();
                return true;
            }
            item = default;
            return false;
        }
    }

    private void SetCut(InMemoryTransport endpoint, bool cut)
    {
        lock (m_Gate)
        {
            if (endpoint.IsCut == cut)
                return;
            endpoint.IsCut = cut;
            // Both ends are refreshed because the far end belongs to another endpoint, whose own
            // list is not walked here. Held packets are resent only after that, when the links'
            // state is up to date.
            foreach (var link in endpoint.Links.ToArray())
            {
                Refresh(link);
                if (link.Remote != null)
                    Refresh(link.Remote);
            }
            if (!cut)
                ResendHeld();
        }
    }

    /// <summary>
    /// Ids count up per endpoint, so two endpoints can have links with the same id.
    /// </summary>
    private InMemoryLink NewLink(InMemoryTransport endpoint, InMemoryLinkPhase phase, InMemoryLink? remote = null)
    {
        var link = new InMemoryLink(endpoint, endpoint.NextLinkId++, phase, m_Now) { Remote = remote };
        endpoint.Links.Add(link);
        Refresh(link);
        return link;
    }

    /// <summary>Tells the other side, behind everything this side has sent.</summary>
    private void SendClose(InMemoryLink link, byte reason = 0)
    {
        var remote = link.Remote;
        if (remote == null || remote.Phase == InMemoryLinkPhase.Closed)
            return;
        // With LastDueMs at 180, a notice made at 100 with a delay of 30 is due at 180, not 130.
        Schedule(new InMemoryPacket { Kind = InMemoryPacketKind.Closed, From = link.Owner, Source = link, Target = remote, Code = reason },
            Math.Max(m_Now + ReliableDelay(), link.LastDueMs));
    }
}
