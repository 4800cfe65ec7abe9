using System.Net;
using System.Net.Sockets;

namespace Tornvale.Relay;

/// <summary>What the lobby and the room servers share in opening their listening transport.</summary>
internal static class ServerTransport
{
    /// <summary>Binds <paramref name="port"/> (0 picks a free one) on the options' network or on UDP.</summary>
    public static IRelayTransport Open(RelayServerOptions options, int maxDatagramsPerTurn, ITransportListener listener, int port, bool background, string what)
    {
        IRelayTransport net;
        if (options.Network is { } network)
        {
            // The simulated network only moves when its clock is advanced; a thread would just spin.
            if (background)
                throw new InvalidOperationException($"A {what} on an in-memory network is started without background and pumped with Poll.");
            net = new InMemoryTransport(network, listener, options.DisconnectTimeoutMs, InMemoryTransport.DEFAULT_PING_INTERVAL_MS);
        }
        else
        {
            net = LiteNetTransport.ForServer(options, maxDatagramsPerTurn, listener);
        }
        if (!net.Start(port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        return net;
    }

    /// <summary>"host:port" a client on this machine reaches: loopback when bound to every interface.</summary>
    public static string Address(RelayServerOptions options, int port) => options.Network is { } network
        ? network.Host + ":" + port
        : (options.BindAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : options.BindAddress) + ":" + port;
}
