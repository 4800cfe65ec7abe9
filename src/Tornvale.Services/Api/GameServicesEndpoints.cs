/*
 * Binds the HTTP routes to the account, leaderboard and achievement services and turns their
 * results into status codes. Map builds two nested groups: sign-in, recovery and the ad routes
 * stand outside AccountFilter, while the other routes run behind it and their handlers read the
 * caller through AccountFilter.Of. A handler with a JSON body reads it first, returns the reader's
 * error unchanged, then checks the fields before it calls a service. Service calls that are
 * awaited get the request's abort token, so a dropped connection can cancel them.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tornvale.Services.Accounts;
using Tornvale.Services.Achievements;
using Tornvale.Services.Leaderboards;

namespace Tornvale.Services.Api;

/// <summary>The routes of the versioned API. Every answer is JSON; every error carries an <see cref="ApiError"/>.</summary>
internal static class GameServicesEndpoints
{
    public static RouteGroupBuilder Map(IEndpointRouteBuilder routes, string prefix)
    {
        var api = routes.MapGroup(prefix);
        api.MapPost("/sign-in", SignIn);
        api.MapPost("/recover", Recover);
        // Mapped on the outer group, so the account filter below does not run for ads;
        // GameServicesClient likewise requests them without a token.
        Ads.AdEndpoints.Map(api, prefix);

        // The empty prefix adds no path segment; the group exists only to attach the filter. A
        // route whose handler calls AccountFilter.Of belongs in it.
        var signedIn = api.MapGroup("").AddEndpointFilter<AccountFilter>();
        signedIn.MapGet("/me", Profile);
        signedIn.MapPut("/me/nickname", Rename);
        signedIn.MapPost("/me/recovery-code", NewRecoveryCode);
        signedIn.MapPost("/scores", Submit);
        signedIn.MapGet("/leaderboards/{leaderboardId}", Leaderboard);
        signedIn.MapGet("/best-of-day", BestOfDay);
        signedIn.MapGet("/achievements", Achievements);
        signedIn.MapPost("/achievements/{achievementId}/unlock", Unlock);
        // Returning the outer group lets conventions the host adds to it reach the nested
        // signed-in routes too.
        return api;
    }

    private static async Task<IResult> SignIn(HttpContext context, AccountService accounts, GameServicesOptions options)
    {
        var (body, error) = await ApiJson.ReadAsync<SignInRequest>(context, options.MaxBodyBytes);
        if (error != null) return error;
        // A null error is taken to mean a body was read, and a passed check to mean the secret is
        // present; the null-forgiving marks rest on both.
        if (!Secrets.IsDeviceSecret(body!.DeviceSecret)) return DeviceSecretRefused();
        return ApiJson.Ok(await accounts.SignInAsync(body.DeviceSecret!, body.Nickname, context.RequestAborted));
    }

    private static async Task<IResult> Recover(HttpContext context, AccountService accounts, GameServicesOptions options)
    {
        var (body, error) = await ApiJson.ReadAsync<RecoverRequest>(context, options.MaxBodyBytes);
        if (error != null) return error;
        if (!Secrets.IsDeviceSecret(body!.DeviceSecret)) return DeviceSecretRefused();
        // A missing code is passed on as an empty one, so it gets no 400 of its own; a null result
        // becomes the 404.
        var result = await accounts.RecoverAsync(body.RecoveryCode ?? "", body.DeviceSecret!, context.RequestAborted);
        return result == null
            ? ApiJson.Error(StatusCodes.Status404NotFound, ApiErrors.RECOVERY_UNKNOWN, "no account has this recovery code")
            : ApiJson.Ok(result);
    }

    private static async Task<IResult> Profile(HttpContext context, LeaderboardService boards) =>
        ApiJson.Ok(await boards.ProfileAsync(AccountFilter.Of(context), context.RequestAborted));

    private static async Task<IResult> Rename(HttpContext context, AccountService accounts, GameServicesOptions options)
    {
        var (body, error) = await ApiJson.ReadAsync<RenameRequest>(context, options.MaxBodyBytes);
        if (error != null) return error;
        var result = await accounts.RenameAsync(AccountFilter.Of(context).Id, body!.Nickname, context.RequestAborted);
        // The last arm catches each status but Renamed and Taken, so a new RenameStatus would
        // answer 400 as an invalid nickname until it gets its own arm.
        return result.Status switch
        {
            RenameStatus.Renamed => ApiJson.Ok(new NicknameResponse(result.Nickname)),
            RenameStatus.Taken => ApiJson.Error(StatusCodes.Status409Conflict, ApiErrors.NICKNAME_TAKEN, result.Message),
            _ => ApiJson.Error(StatusCodes.Status400BadRequest, ApiErrors.NICKNAME_INVALID, result.Message),
        };
    }

    private static async Task<IResult> NewRecoveryCode(HttpContext context, AccountService accounts) =>
        ApiJson.Ok(new RecoveryCodeResponse(await accounts.NewRecoveryCodeAsync(AccountFilter.Of(context).Id, context.RequestAborted)));

    private static async Task<IResult> Submit(HttpContext context, LeaderboardService boards, SubmissionLimiter limiter, GameServicesOptions options)
    {
        var (body, error) = await ApiJson.ReadAsync<SubmitRequest>(context, options.MaxBodyBytes);
        if (error != null) return error;
        // The nullable fields tell a missing number from zero: total 500 with delta 0 passes,
        // total 500 alone gets 400. Checking before the limiter keeps an incomplete body from
        // using up a submission.
        if (body!.Total is not long total || body.Delta is not long delta)
            return ApiJson.Error(StatusCodes.Status400BadRequest, ApiErrors.INVALID, "total and delta are both required");
        var account = AccountFilter.Of(context);
        if (!limiter.TryTake(account.Id, out var retry))
        {
            // Rounded up to whole seconds, and at least 1, so the client is not told to return too
            // early: 2.1 seconds gives 3, and 0 gives 1.
            context.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return ApiJson.Error(StatusCodes.Status429TooManyRequests, ApiErrors.RATE_LIMITED, "too many score submissions; try again later");
        }
        return ApiJson.Ok(await boards.SubmitAsync(account.Id, total, delta, context.RequestAborted));
    }

    private static async Task<IResult> Leaderboard(HttpContext context, string leaderboardId, LeaderboardService boards, int? count, bool? centred)
    {
        if (boards.BoardFor(leaderboardId) is not { } board)
            return ApiJson.Error(StatusCodes.Status404NotFound, ApiErrors.NOT_FOUND, $"no leaderboard {leaderboardId}");
        // Without query values the read asks for 10 rows, not centred on the caller.
        var page = await boards.ReadAsync(leaderboardId, board, AccountFilter.Of(context).Id, centred ?? false, count ?? 10, context.RequestAborted);
        return ApiJson.Ok(page);
    }

    private static async Task<IResult> BestOfDay(HttpContext context, LeaderboardService boards) =>
        ApiJson.Ok(await boards.BestOfDayAsync(AccountFilter.Of(context).Id, context.RequestAborted));

    private static async Task<IResult> Achievements(HttpContext context, AchievementService achievements, string? lang) =>
        ApiJson.Ok(await achievements.ListAsync(AccountFilter.Of(context).Id, lang ?? "en", context.RequestAborted));

    private static async Task<IResult> Unlock(HttpContext context, string achievementId, AchievementService achievements)
    {
        var result = await achievements.UnlockAsync(AccountFilter.Of(context).Id, achievementId, context.RequestAborted);
        return result == null
            ? ApiJson.Error(StatusCodes.Status404NotFound, ApiErrors.NOT_FOUND, $"no achievement {achievementId}")
            : ApiJson.Ok(result);
    }

    /// <summary>
    /// Shared by SignIn and Recover; the bounds come from Secrets, so the message follows those
    /// constants.
    /// </summary>
    private static IResult DeviceSecretRefused() => ApiJson.Error(StatusCodes.Status400BadRequest, ApiErrors.INVALID,
        $"deviceSecret must be {Secrets.MIN_DEVICE_SECRET_CHARS} to {Secrets.MAX_DEVICE_SECRET_CHARS} printable ASCII characters");
}
