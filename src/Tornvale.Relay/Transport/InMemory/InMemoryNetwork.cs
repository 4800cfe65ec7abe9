namespace Tornvale.Relay;

/// <summary>
/// A simulated network for relay clients and servers in one process, on a manual millisecond clock:
/// nothing moves until <see cref="Advance"/>, and no thread is involved. Every send waits a fixed
/// delay plus seeded jitter; unreliable sends may be lost or reordered, reliable ones only come late
/// (a round trip per loss) and in order per channel. Links that hear nothing time out on this clock.
/// The same seed and the same calls give the same deliveries at the same times.
/// Set it as <see cref="RelaySettings.Network"/> and <see cref="RelayServerOptions.Network"/>.
/// </summary>
public sealed partial class InMemoryNetwork : IRelayClock
{
    private readonly object m_Gate = new();
    private readonly Random m_Random;
    private readonly int m_FixedDelayMs;
    private readonly int m_JitterMs;
    private readonly double m_LossRate;
    private readonly bool m_DropLateUnreliable;
    private readonly PriorityQueue<InMemoryPacket, (long Due, long Order)> m_InFlight = new();
    private readonly Dictionary<int, InMemoryTransport> m_Ports = new();
    private List<InMemoryPacket> m_Held = new();
    private long m_Order;
    private int m_NextPort = 1;
    private long m_Now;
    private long m_UnreliableLost;
    private long m_Retransmits;

    public InMemoryNetwork(InMemoryNetworkOptions? options = null)
    {
        options ??= new InMemoryNetworkOptions();
        if (options.FixedDelayMs < 0 || options.JitterMs < 0)
            throw new ArgumentOutOfRangeException(nameof(options), "Delays cannot be negative.");
        if (options.LossRate is < 0 or >= 1 || double.IsNaN(options.LossRate))
            throw new ArgumentOutOfRangeException(nameof(options), "The loss rate is a chance from 0 up to, not including, 1.");
        if (string.IsNullOrEmpty(options.Host) || options.Host.Contains(':', StringComparison.Ordinal))
            throw new ArgumentException("The host is a name without a colon.", nameof(options));
        m_Random = new Random(options.Seed);
        m_FixedDelayMs = options.FixedDelayMs;
        m_JitterMs = options.JitterMs;
        m_LossRate = options.LossRate;
        m_DropLateUnreliable = options.DropLateUnreliable;
        Host = options.Host;
    }

    public string Host { get; }

    /// <summary>Milliseconds since the network was made; only <see cref="Advance"/> moves it.</summary>
    public long Now
    {
        get
        {
            lock (m_Gate)
                return m_Now;
        }
    }

    /// <summary>Unreliable messages lost to the loss rate, to a cut link, or for arriving after a newer one.</summary>
    public long UnreliableLost
    {
        get
        {
            lock (m_Gate)
                return m_UnreliableLost;
        }
    }

    /// <summary>Simulated losses of reliable messages and connects, each costing a round trip.</summary>
    public long Retransmits
    {
        get
        {
            lock (m_Gate)
                return m_Retransmits;
        }
    }

    /// <summary>The mean round trip: twice the fixed delay plus the mean jitter both ways.</summary>
    public int RoundTripMs => 2 * m_FixedDelayMs + m_JitterMs;

    long IRelayClock.ElapsedMilliseconds => Now;

    double IRelayClock.PreciseMilliseconds => Now;

    /// <summary>
    /// Moves the clock on, delivering everything due meanwhile in time order into the inboxes of
    /// the endpoints; each reads its own at its next Service or Poll.
    /// </summary>
    public void Advance(int milliseconds)
    {
        if (milliseconds < 0)
            throw new ArgumentOutOfRangeException(nameof(milliseconds), "Time only moves forward.");
        lock (m_Gate)
        {
            var until = m_Now + milliseconds;
            while (m_InFlight.TryPeek(out _, out var key) && key.Due <= until)
            {
                var packet = m_InFlight.Dequeue();
                m_Now = Math.Max(m_Now, key.Due);
                Process(packet);
            }
            m_Now = until;
        }
    }

    /// <summary>The link of this client goes dead: nothing gets through until <see cref="Heal(RelayClient)"/>.</summary>
    public void Cut(RelayClient client) => SetCut(EndpointOf(client.Transport), true);

    public void Cut(RelayServer server) => SetCut(EndpointOf(server.Transport), true);

    /// <summary>Cuts the endpoint at "host:port".</summary>
    public void Cut(string address) => SetCut(EndpointAt(address), true);

    /// <summary>The link works again; reliable messages held meanwhile are sent again, unless it has timed out.</summary>
    public void Heal(RelayClient client) => SetCut(EndpointOf(client.Transport), false);

    public void Heal(RelayServer server) => SetCut(EndpointOf(server.Transport), false);

    public void Heal(string address) => SetCut(EndpointAt(address), false);

    private InMemoryTransport EndpointOf(IRelayTransport? transport) =>
        transport is InMemoryTransport endpoint && endpoint.Network == this && endpoint.IsRunning
            ? endpoint
            : throw new InvalidOperationException("It has no running endpoint on this network.");

    private InMemoryTransport EndpointAt(string address)
    {
        if (RelaySettings.TryParseAddress(address, out var host, out var port) && IsOwnHost(host))
        {
            lock (m_Gate)
            {
                if (m_Ports.TryGetValue(port, out var endpoint))
                    return endpoint;
            }
        }
        throw new ArgumentException($"Nothing listens at '{address}' on this network.", nameof(address));
    }

    private bool IsOwnHost(string host) => string.Equals(host, Host, StringComparison.OrdinalIgnoreCase);
}
