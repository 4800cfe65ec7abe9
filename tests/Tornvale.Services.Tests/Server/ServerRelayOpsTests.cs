/*
 * Tests the relay from the operator's side: limits arrive as settings, /metrics reports counts per
 * shard, and /drain lets running rooms finish before the server stops. The drain test needs two
 * clients, one already playing when the drain begins and one arriving later. Both are pumped by
 * hand from the test's thread, so their recorded responses need no locking.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tornvale.Relay;
using Tornvale.Server;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Server;

/// <summary>The relay's limits as settings, its metrics at /metrics, and the drain before a stop.</summary>
public sealed class ServerRelayOpsTests
{
    /// <summary>
    /// Keeps all operation responses in order of arrival, so a test can look at a refusal after the
    /// pump has ended.
    /// </summary>
    private sealed class Client : RelayClient
    {
        public Client(string address) : base(SettingsFor(address))
        {
        }

        public List<OperationResponse> Responses { get; } = [];

        public override void OnOperationResponse(OperationResponse response)
        {
            base.OnOperationResponse(response);
            Responses.Add(response);
        }

        private static RelaySettings SettingsFor(string address)
        {
            var settings = new RelaySettings();
            // The server under test is registered as region "test", the name Connected passes to
            // ConnectToRegionMaster.
            settings.Regions["test"] = address;
            return settings;
        }
    }

    /// <summary>
    /// Services only the clients passed in, so the caller must name each one whose state the
    /// condition depends on. It fails after 5 seconds.
    /// </summary>
    private static void PumpUntil(Func<bool> condition, params Client[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < 5000, "timed out");
            foreach (var client in clients) client.Service();
            Thread.Sleep(2);
        }
    }

    private static Client Connected(ServerHarness server)
    {
        var client = new Client("127.0.0.1:" + server.Relay.Port);
        Assert.True(client.ConnectToRegionMaster("test"));
        PumpUntil(() => client.State == ClientState.ConnectedToMaster, client);
        return client;
    }

    [Fact]
    public void EveryRelayLimitIsASettingAndABadOneStopsTheStart()
    {
        // Mixes short options with a full key to show that both end up in the same limits.
        var line = ServerCommandLine.Parse(["--max-rooms", "7", "--max-peers-per-address", "4", "--Relay:Limits:EventsPerSecond", "50", "--drain-seconds", "30"]);
        Assert.Null(line.BadArgument);
        var settings = ServerSettings.From(ServerHost.Configuration(line, Path.GetTempPath()));
        Assert.Empty(settings.Problems());
        Assert.Equal((7, 4, 50, 30), (settings.Relay.Limits.MaxRooms, settings.Relay.Limits.MaxPeersPerAddress, settings.Relay.Limits.EventsPerSecond, settings.Relay.DrainSeconds));
        // A limit that nobody set keeps the default from RelayLimits, even though its neighbours
        // were changed.
        Assert.Equal(new RelayLimits().EventBurst, settings.Relay.Limits.EventBurst);

        var bad = ServerSettings.From(ServerHost.Configuration(ServerCommandLine.Parse(["--Relay:Limits:MaxPlayersPerRoom", "4"]), Path.GetTempPath()));
        Assert.Contains(bad.Problems(), p => p.Contains("MaxPlayersPerRoom", StringComparison.Ordinal));
        // The short option refuses a zero while parsing, whereas the full key above is caught
        // later, by Problems.
        Assert.NotNull(ServerCommandLine.Parse(["--max-rooms", "0"]).BadArgument);
    }

    [Fact]
    public async Task MetricsCountTheRelayAndADrainLetsTheRunningRoomEndBeforeTheServerExits()
    {
        var server = await ServerHarness.StartAsync(["--drain-seconds", "30", "--max-rooms", "5", "--shards", "1"]);
        // Completed by the host's stopping signal, so the test can check both that the server is
        // still up and, later, that it asked to stop.
        var stopped = new TaskCompletionSource();
        // The host that runs (Program) stops when it is asked to; the harness only started it.
        server.App.Lifetime.ApplicationStopping.Register(() => stopped.TrySetResult());
        Client? playing = null;
        Client? late = null;
        try
        {
            playing = Connected(server);
            Assert.True(playing.CreateRoom(null, new RoomOptions { MaxPlayers = 10 }));
            PumpUntil(() => playing.InRoom, playing);

            string metrics = await server.Http.GetStringAsync("metrics");
            // There is one shard, so its label is "0", and the playing client accounts for the one
            // room and the one peer.
            Assert.Contains("tornvale_relay_rooms{shard=\"0\"} 1", metrics, StringComparison.Ordinal);
            Assert.Contains("tornvale_relay_peers{shard=\"0\"} 1", metrics, StringComparison.Ordinal);
            Assert.Contains("tornvale_relay_drops_total{shard=\"0\",reason=\"flooding\"} 0", metrics, StringComparison.Ordinal);
            Assert.Contains("tornvale_relay_cpu_seconds_total{shard=\"0\"}", metrics, StringComparison.Ordinal);
            Assert.Contains("tornvale_relay_queue_depth{shard=\"0\"} 0", metrics, StringComparison.Ordinal);

            var drain = await server.Http.PostAsync("drain", null);
            // 202 means the drain has begun, not ended: the server goes on answering, and health
            // now reports it.
            Assert.Equal(HttpStatusCode.Accepted, drain.StatusCode);
            Assert.Contains("\"relay\":\"draining\"", await server.Http.GetStringAsync("health"), StringComparison.Ordinal);

            // A draining server still lets a client connect to the lobby; it is creating a room
            // that gets refused.
            late = Connected(server);
            late.CreateRoom(null, new RoomOptions());
            PumpUntil(() => late.Responses.Count > 0, late);
            Assert.Equal(ReturnCode.SERVER_DRAINING, late.Responses[0].ReturnCode);
            Assert.Contains("refused", await server.Http.GetStringAsync("metrics"), StringComparison.Ordinal);

            // The running match goes on; once it ends, the server goes.
            await Task.Delay(500);
            // Half a second is allowed for a stop that comes too early. The room is still
            // occupied, so there must be none.
            Assert.False(stopped.Task.IsCompleted);
            Assert.True(server.Relay.IsRunning);
            playing.LeaveRoom();
            PumpUntil(() => playing.State == ClientState.ConnectedToMaster, playing);
            // The wait is shorter than the 30 seconds given to --drain-seconds, so it passes only
            // if the empty room ends the drain, not the time running out.
            await stopped.Task.WaitAsync(TimeSpan.FromSeconds(10));
            // Single relies on --shards 1. The counts can still be read because the harness is not
            // yet disposed.
            Assert.Equal(0, server.Relay.Servers.Single().Server.Stats.Rooms);
        }
        finally
        {
            // Either client may still be null if the test failed before connecting it.
            playing?.Stop();
            late?.Stop();
            await server.DisposeAsync();
        }
    }
}
