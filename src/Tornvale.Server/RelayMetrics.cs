/*
 * Publishes the relay's statistics as Prometheus series. Map creates the gauges and counters once,
 * then registers a callback that runs before each collection and copies the current figures of
 * each shard into them, so the relay itself pushes nothing. Gauges take the present value, while
 * counters are raised to the relay's own running totals. While no node has started, the list of
 * servers is empty and a scrape updates nothing.
 */
using Prometheus;
using Tornvale.Relay;

namespace Tornvale.Server;

/// <summary>
/// /metrics in the Prometheus text format: the relay's counters, read from its servers at each scrape and labelled by
/// shard. A registry of its own, so two hosts in one process (tests) never share series.
/// </summary>
internal static class RelayMetrics
{
    public const string PATH = "/metrics";

    public static void Map(WebApplication app)
    {
        var relay = app.Services.GetRequiredService<RelayHostedService>();
        var registry = Metrics.NewCustomRegistry();
        var metrics = Metrics.WithCustomRegistry(registry);
        string[] shard = ["shard"];
        var rooms = metrics.CreateGauge("tornvale_relay_rooms", "Rooms open.", shard);
        var peers = metrics.CreateGauge("tornvale_relay_peers", "Peers connected.", shard);
        var queued = metrics.CreateGauge("tornvale_relay_queue_depth", "Events waiting in rooms for their share of a turn.", shard);
        var draining = metrics.CreateGauge("tornvale_relay_draining", "1 while the relay refuses new rooms before a stop.", shard);
        var eventsIn = metrics.CreateCounter("tornvale_relay_events_in_total", "Events relayed.", shard);
        var eventsOut = metrics.CreateCounter("tornvale_relay_events_out_total", "Event deliveries (one event to nine peers counts nine).", shard);
        var malformed = metrics.CreateCounter("tornvale_relay_malformed_total", "Messages that could not be decoded.", shard);
        var cpu = metrics.CreateCounter("tornvale_relay_cpu_seconds_total", "Time the relay thread spent in its turns (it sleeps outside them).", shard);
        // The only series with two labels, and WithLabels must pass them in this order. A refused
        // connect on the first shard counts under shard "0", reason "connect_refused".
        var drops = metrics.CreateCounter("tornvale_relay_drops_total", "Events dropped, operations and connects refused, peers disconnected, by reason.", "shard", "reason");
        var reasons = Enum.GetValues<DropReason>();
        registry.AddBeforeCollectCallback(() =>
        {
            // Servers is read again at each scrape, so shards that appear after Map has run are
            // still picked up; the label is the shard's index as text.
            foreach (var (label, server) in relay.Servers)
            {
                var stats = server.Stats;
                rooms.WithLabels(label).Set(stats.Rooms);
                peers.WithLabels(label).Set(stats.Peers);
                queued.WithLabels(label).Set(stats.QueuedEvents);
                draining.WithLabels(label).Set(server.IsDraining ? 1 : 0);
                // IncTo takes an absolute total, not a step: a counter at 100 with a relay total
                // of 130 becomes 130, where Inc would make it 230. A total below the current value
                // leaves the counter as it is.
                eventsIn.WithLabels(label).IncTo(stats.EventsIn);
                eventsOut.WithLabels(label).IncTo(stats.EventsOut);
                malformed.WithLabels(label).IncTo(stats.Malformed);
                cpu.WithLabels(label).IncTo(stats.BusyTime.TotalSeconds);
                foreach (var reason in reasons)
                    drops.WithLabels(label, Name(reason)).IncTo(stats.DroppedBy(reason));
            }
        });
        // Passing the registry limits the output to the series created above, without those of the
        // library's default registry.
        app.MapMetrics(PATH, registry);
    }

    /// <summary>snake_case, as label values usually are.</summary>
    private static string Name(DropReason reason) => reason switch
    {
        DropReason.EventRate => "event_rate",
        DropReason.EventSize => "event_size",
        DropReason.OperationRefused => "operation_refused",
        DropReason.ConnectRefused => "connect_refused",
        DropReason.Flooding => "flooding",
        DropReason.SlowPeer => "slow_peer",
        DropReason.WatcherEvent => "watcher_event",
        _ => reason.ToString().ToLowerInvariant(),
    };
}
