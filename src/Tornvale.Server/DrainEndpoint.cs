using System.Net;

namespace Tornvale.Server;

/// <summary>
/// POST /drain, from this machine only: the relay refuses new rooms, running matches play to their end, then the
/// server exits. The bound is Relay:DrainSeconds, or ten minutes when that is 0.
/// </summary>
internal static class DrainEndpoint
{
    public const string PATH = "/drain";

    private static readonly TimeSpan s_DefaultBound = TimeSpan.FromMinutes(10);

    public static void Map(IEndpointRouteBuilder routes) => routes.MapPost(PATH, Answer);

    private static IResult Answer(HttpContext context, RelayHostedService relay, ServerSettings settings, IHostApplicationLifetime lifetime, ILogger<RelayHostedService> log)
    {
        var caller = context.Connection.RemoteIpAddress;
        if (caller == null || !IPAddress.IsLoopback(caller))
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        if (!relay.IsRunning)
            return Results.StatusCode(StatusCodes.Status409Conflict);
        if (!relay.IsDraining)
        {
            var bound = settings.Relay.DrainSeconds > 0 ? TimeSpan.FromSeconds(settings.Relay.DrainSeconds) : s_DefaultBound;
            log.LogInformation("drain asked for over HTTP: no new rooms; exiting once the running ones end (at most {Seconds:F0} s)", bound.TotalSeconds);
            _ = Task.Run(async () =>
            {
                await relay.DrainAsync(bound, lifetime.ApplicationStopping);
                lifetime.StopApplication();
            });
        }
        return Results.Json(new { draining = true, rooms = relay.Servers.Sum(s => s.Server.Stats.Rooms) }, statusCode: StatusCodes.Status202Accepted);
    }
}
