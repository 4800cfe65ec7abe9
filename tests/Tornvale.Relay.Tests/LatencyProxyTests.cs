/*
 * Puts a delaying loopback proxy between a client and a real relay server, and checks that the
 * delay shows in the client's timings and that a slow link still gives one session. Each network
 * test points a proxy at the relay's port and sets Route, so the client asks for the relay's
 * address but dials the proxy. The test itself drives the client by calling Service in loops
 * bounded by a stopwatch.
 */
using System.Diagnostics;
using System.Net;
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

/// <summary>The development network simulator: a real client's link runs through a slow loopback proxy.</summary>
public sealed class LatencyProxyTests
{
    [Fact]
    public void A_routed_client_reaches_the_relay_through_the_proxy_and_feels_its_delay()
    {
        using var relay = new RelayFixture();
        using var proxy = new LatencyProxy(new IPEndPoint(IPAddress.Loopback, relay.Server.Port), 60, 0);
        var settings = new RelaySettings { DisconnectTimeoutMs = 5000, PingIntervalMs = 100 };
        settings.Regions["test"] = relay.Server.Address;
        string? routed = null;
        // The callback receives the address the client wants and returns the one to dial. Keeping
        // the former lets the test prove that the client asked for the relay itself.
        settings.Route = (host, port) =>
        {
            routed = host + ":" + port;
            return ("127.0.0.1", proxy.Port);
        };
        var client = new RelayClient(settings);
        try
        {
            Assert.True(client.ConnectToRegionMaster("test"));
            var clock = Stopwatch.StartNew();
            while (client.State != ClientState.ConnectedToMaster && clock.ElapsedMilliseconds < 5000)
            {
                client.Service();
                Thread.Sleep(2);
            }
            Assert.Equal(ClientState.ConnectedToMaster, client.State);
            Assert.Equal(relay.Server.Address, routed);
            // Connecting took at least one round trip through the proxy, 60 ms each way.
            Assert.True(clock.ElapsedMilliseconds >= 120, $"connected after {clock.ElapsedMilliseconds} ms");
            // The clock is not restarted, so connecting and measuring share one bound of 5000 ms.
            // The nominal round trip is 2 x 60 = 120 ms, inside the accepted range of 100 to 400.
            while (client.RoundTripTime < 100 && clock.ElapsedMilliseconds < 5000)
            {
                client.Service();
                Thread.Sleep(5);
            }
            Assert.InRange(client.RoundTripTime, 100, 400);
        }
        finally
        {
            client.Disconnect();
            client.Stop();
        }
    }

    [Fact]
    public void A_connect_asked_again_and_again_over_a_slow_link_makes_one_session()
    {
        // 500 ms there and back: the client asks five times before the first answer comes back.
        using var relay = new RelayFixture();
        using var proxy = new LatencyProxy(new IPEndPoint(IPAddress.Loopback, relay.Server.Port), 250, 0);
        var settings = new RelaySettings { DisconnectTimeoutMs = 5000, Route = (_, _) => ("127.0.0.1", proxy.Port) };
        settings.Regions["test"] = relay.Server.Address;
        var client = new TestClient(settings);
        try
        {
            Assert.True(client.ConnectToRegionMaster("test"));
            var clock = Stopwatch.StartNew();
            // This runs the full two seconds rather than stopping once connected. That is four
            // round trips of 500 ms, enough for answers to repeated requests to arrive and expose
            // a second peer or a disconnect.
            while (clock.ElapsedMilliseconds < 2000)
            {
                client.Service();
                Thread.Sleep(5);
            }
            Assert.Equal(ClientState.ConnectedToMaster, client.State);
            Assert.Equal(1, relay.Server.Stats.Peers);
            Assert.DoesNotContain(StatusCode.DISCONNECT, client.Statuses);
        }
        finally
        {
            client.Stop();
        }
    }

    /// <summary>
    /// Loss must lie from 0 up to, but not including, 1, and the delay must not be negative.
    /// Construction itself has to throw, so no relay is needed.
    /// </summary>
    [Theory]
    [InlineData(-1, 0.0)]
    [InlineData(10, 1.0)]
    [InlineData(10, -0.1)]
    public void Impossible_conditions_are_refused(int delay, double loss) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new LatencyProxy(new IPEndPoint(IPAddress.Loopback, 9), delay, loss));
}
