/*
 * Answers health probes from two findings, whether the store can be reached and whether the relay
 * runs; both must hold for a 200. A relay that drains but still runs counts as healthy, and only
 * the report's relay field shows the drain.
 */
using Tornvale.Services.Api;
using Tornvale.Services.Storage;

namespace Tornvale.Server;

/// <summary>/health: 200 while the relay runs and the database answers, 503 otherwise, with what was found.</summary>
internal static class HealthEndpoint
{
    public const string PATH = "/health";

    public static void Map(IEndpointRouteBuilder routes) => routes.MapMethods(PATH, ["GET", "HEAD"], Answer);

    private static async Task<IResult> Answer(IGameStore store, RelayHostedService relay, CancellationToken ct)
    {
        bool database = await store.IsReachableAsync(ct);
        // The version is asked for only after the database has answered; otherwise it is reported
        // as 0.
        int schema = database ? await store.SchemaVersionAsync(ct) : 0;
        bool healthy = database && relay.IsRunning;
        var report = new HealthReport(healthy ? "ok" : "unhealthy", database ? "ok" : "unreachable", store.Provider.ToString(), schema,
            relay.IsDraining ? "draining" : relay.IsRunning ? "running" : "stopped");
        return Results.Json(report, ApiJson.Options, statusCode: healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }
}
