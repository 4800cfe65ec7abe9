/*
 * Checks which status codes and states a client reports when its link comes up, is closed by
 * either end, goes silent or is refused. Each test starts its own RelayFixture and compares what
 * TestClient recorded, where the order of the entries is part of the check. The last test drives
 * the client by hand instead of pumping the fixture, because it needs a spell in which nothing is
 * pumped.
 */
using System.Diagnostics;
using Tornvale.Relay;

namespace Tornvale.Relay.Tests;

public sealed class StatusTests
{
    [Fact]
    public void ConnectReportsStatusAndStates()
    {
        using var relay = new RelayFixture();
        var client = relay.Connected();
        Assert.Equal([StatusCode.CONNECT], client.Statuses);
        Assert.Equal([ClientState.ConnectingToMaster, ClientState.ConnectedToMaster], client.States);
        Assert.False(client.Connect(relay.Server.Address));

        client.Disconnect();
        relay.PumpUntil(() => client.State == ClientState.Disconnected);
        Assert.Equal([StatusCode.CONNECT, StatusCode.DISCONNECT], client.Statuses);
        // The last entry is Disconnected, so ^2 is the state just before it.
        Assert.Equal(ClientState.Disconnecting, client.States[^2]);
    }

    [Theory]
    [InlineData(false, StatusCode.TIMEOUT_DISCONNECT)]
    [InlineData(true, StatusCode.DISCONNECT_BY_SERVER)]
    public void ClientReportsWhenTheServerVanishes(bool notifyPeers, int expectedCause)
    {
        using var relay = new RelayFixture();
        // In the silent case this 500 ms timeout is what ends the link, so it must stay well below
        // the 2500 ms wait.
        var client = relay.NewClient(disconnectTimeoutMs: 500);
        client.ConnectToRegionMaster("test");
        relay.PumpUntil(() => client.State == ClientState.ConnectedToMaster);
        client.CreateRoom(null, RelayFixture.Options("PRACTICE"));
        relay.PumpUntil(() => client.InRoom);

        var clock = Stopwatch.StartNew();
        relay.Server.Stop(notifyPeers);
        relay.PumpUntil(() => client.State == ClientState.Disconnected, 2500);

        Assert.True(clock.ElapsedMilliseconds < 2500);
        // Skip(1) drops the CONNECT from the start.
        Assert.Equal([expectedCause, StatusCode.DISCONNECT], client.Statuses.Skip(1));
        Assert.Null(client.CurrentRoom);
    }

    [Fact]
    public void ServerAtItsPeerLimitRefusesWithTheUserLimitStatus()
    {
        // The first client takes the only slot, so the second never gets as far as CONNECT.
        using var relay = new RelayFixture(new RelayServerOptions { MaxPeers = 1 });
        relay.Connected();
        var refused = relay.NewClient();
        refused.ConnectToRegionMaster("test");
        relay.PumpUntil(() => refused.State == ClientState.Disconnected && refused.Statuses.Count > 0);
        Assert.Equal([StatusCode.DISCONNECT_BY_SERVER_USER_LIMIT, StatusCode.DISCONNECT], refused.Statuses);
    }

    [Fact]
    public void AcksOnlyKeepsTheLinkWhileNothingIsPumped()
    {
        using var relay = new RelayFixture();
        var settings = new RelaySettings { DisconnectTimeoutMs = 400, PingIntervalMs = 100, DefaultAddress = relay.Server.Address };
        var client = new TestClient(settings);
        client.Connect(relay.Server.Address);
        while (client.State != ClientState.ConnectedToMaster)
        {
            client.Service();
            Thread.Sleep(1);
        }

        var clock = Stopwatch.StartNew();
        var sender = new Thread(() =>
        {
            // The loop runs for 1000 ms against a timeout of 400 ms, so the link outlives it only
            // if the acks keep it up.
            while (clock.ElapsedMilliseconds < 1000)
            {
                client.SendAcksOnly();
                Thread.Sleep(100);
            }
        });
        sender.Start();
        // Join keeps the client in use by one thread at a time and ends the spell before Service
        // runs again.
        sender.Join();

        client.Service();
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
        Assert.True(client.BytesIn > 0 && client.BytesOut > 0);
        Assert.InRange(client.MillisecondsSinceLastReceive, 0, 400);
        client.Stop();
    }
}
