using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Tornvale.Services.Accounts;
using Tornvale.Services.Achievements;
using Tornvale.Services.Api;
using Tornvale.Services.Leaderboards;
using Tornvale.Services.Storage;

namespace Tornvale.Services;

/// <summary>
/// Hosting the game services in any ASP.NET Core application, the standalone server's or one embedded in the
/// game: <c>services.AddGameServices(options)</c>, then <c>app.MapGameServices()</c>.
/// </summary>
public static class GameServicesExtensions
{
    public const string API_PREFIX = "/api/v1";

    /// <summary>Registers the store (migrated when the host starts), the services and their settings. A registered <see cref="TimeProvider"/> is kept.</summary>
    public static IServiceCollection AddGameServices(this IServiceCollection services, GameServicesOptions options)
    {
        services.AddSingleton(options);
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<IGameStore>(provider =>
            GameStores.Open(options.Database, provider.GetRequiredService<ILoggerFactory>(), provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton<AccountService>();
        services.AddSingleton<LeaderboardService>();
        services.AddSingleton<AchievementService>();
        services.AddSingleton<SubmissionLimiter>();
        services.AddSingleton<Ads.HouseAds>();
        services.AddSingleton<Ads.AddressLimiter>();
        services.AddHostedService<GameServicesStartup>();
        return services;
    }

    public static IServiceCollection AddGameServices(this IServiceCollection services, Action<GameServicesOptions> configure)
    {
        var options = new GameServicesOptions();
        configure(options);
        return services.AddGameServices(options);
    }

    /// <summary>Maps the JSON API under <paramref name="prefix"/> (default /api/v1).</summary>
    public static IEndpointConventionBuilder MapGameServices(this IEndpointRouteBuilder routes, string prefix = API_PREFIX) =>
        GameServicesEndpoints.Map(routes, prefix);
}
