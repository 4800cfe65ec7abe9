/*
 * Maps the four ad routes onto HouseAds, which owns the ads, their turn order and their counts.
 * Next picks an ad and gives it an image address built from the prefix, and Image serves the bytes
 * behind that address. Both POST routes end in Report, which checks the ad, then takes a token
 * from AddressLimiter, then counts.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tornvale.Services.Api;

namespace Tornvale.Services.Ads;

/// <summary>The house-ad routes. None needs a sign-in, and none reads more of the request than the client's address for the rate limit.</summary>
internal static class AdEndpoints
{
    public static void Map(RouteGroupBuilder api, string prefix)
    {
        api.MapGet("/ads/next", (HttpContext context, HouseAds ads, string? kind, string? lang) => Next(context, ads, kind, lang, prefix));
        api.MapGet("/ads/{adId}/image", Image);
        api.MapPost("/ads/{adId}/impression", (HttpContext context, string adId, HouseAds ads, AddressLimiter limiter) => Report(context, adId, false, ads, limiter));
        api.MapPost("/ads/{adId}/completion", (HttpContext context, string adId, HouseAds ads, AddressLimiter limiter) => Report(context, adId, true, ads, limiter));
    }

    private static async Task<IResult> Next(HttpContext context, HouseAds ads, string? kind, string? lang, string prefix)
    {
        // The match is exact and case-sensitive: a missing kind, or "Rewarded" with a capital,
        // gives null and so a 400.
        AdKind? wanted = kind switch
        {
            "interstitial" => AdKind.Interstitial,
            "rewarded" => AdKind.Rewarded,
            _ => null,
        };
        if (wanted == null) return ApiJson.Error(StatusCodes.Status400BadRequest, ApiErrors.INVALID, "kind must be interstitial or rewarded");
        var ad = await ads.NextAsync(wanted.Value, lang, prefix, context.RequestAborted);
        // Set before the result is chosen, so the 204 carries it too. Each call moves the turn on,
        // and a cached answer would repeat one ad.
        context.Response.Headers.CacheControl = "no-store";
        return ad == null ? Results.NoContent() : ApiJson.Ok(ad);
    }

    private static IResult Image(string adId, HouseAds ads)
    {
        if (ads.Find(adId) is not { Image: { } png }) return ApiJson.Error(StatusCodes.Status404NotFound, ApiErrors.NOT_FOUND, $"no ad image {adId}");
        return Results.Bytes(png, "image/png");
    }

    private static async Task<IResult> Report(HttpContext context, string adId, bool completed, HouseAds ads, AddressLimiter limiter)
    {
        // An unknown id or a wrong kind is refused before the limiter is asked, so it costs the
        // client no token.
        if (ads.Find(adId) is not { } ad) return ApiJson.Error(StatusCodes.Status404NotFound, ApiErrors.NOT_FOUND, $"no ad {adId}");
        if (completed && ad.Kind != AdKind.Rewarded)
            return ApiJson.Error(StatusCodes.Status400BadRequest, ApiErrors.INVALID, "only a rewarded clip is completed");
        // Requests without a remote address share the one bucket under the empty key.
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "";
        if (!limiter.TryTake(address, out var retry))
        {
            // Retry-After takes whole seconds, so the wait is rounded up: 2.1 s becomes 3, and
            // anything under a second becomes 1.
            context.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return ApiJson.Error(StatusCodes.Status429TooManyRequests, ApiErrors.RATE_LIMITED, "too many ad reports; try again later");
        }
        await ads.CountAsync(ad, completed, context.RequestAborted);
        return Results.NoContent();
    }
}
