/*
 * Checks that two local relays on one port share the work: one serves, and the other takes over
 * after it is gone.
 */
using System.Net;
using System.Net.Sockets;
using Tornvale.Desktop;
using Tornvale.Engine;

namespace Tornvale.Tests.Desktop;

public class LocalRelayTests
{
    private static int FreeUdpPort()
    {
        // Port 0 lets the system pick a free port; the probe closes on return, so the relay can
        // bind it.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void TheFirstInstanceServesTheNextUsesItAndTakesOverWhenItGoes()
    {
        int port = FreeUdpPort();
        var log = new LogStream();
        var first = new LocalRelay(log, port);
        using var second = new LocalRelay(log, port);
        Assert.True(first.TryServe());
        Assert.False(second.TryServe());
        Assert.Equal("127.0.0.1:" + port, second.Address);

        // Disposing the first relay midway frees the port, which the second can only then take.
        first.Dispose();
        second.Tick(0, waitingForConnection: false);
        Assert.False(second.IsServing); // only a client that lost its relay looks for the port
        second.Tick(1, waitingForConnection: true);
        Assert.True(second.IsServing);
    }
}
