/*
 * Guards endpoints by turning the Authorization header into an account. InvokeAsync asks
 * AccountService about the token and either answers 401 or stores the row in HttpContext.Items and
 * calls the next step. Endpoints behind the filter read that row with Of.
 */
using Microsoft.AspNetCore.Http;
using Tornvale.Services.Accounts;
using Tornvale.Services.Storage;

namespace Tornvale.Services.Api;

/// <summary>Lets a request through only with a valid bearer token, and hands its account to the endpoint.</summary>
internal sealed class AccountFilter : IEndpointFilter
{
    private const string SCHEME = "Bearer ";

    private readonly AccountService m_Accounts;

    public AccountFilter(AccountService accounts) => m_Accounts = accounts;

    /// <summary>
    /// Valid only after InvokeAsync has stored the row; the null-forgiving cast does not check.
    /// </summary>
    public static AccountRow Of(HttpContext context) => (AccountRow)context.Items[typeof(AccountRow)]!;

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        string header = http.Request.Headers.Authorization.ToString();
        AccountRow? account = null;
        if (header.StartsWith(SCHEME, StringComparison.OrdinalIgnoreCase))
        {
            string token = header[SCHEME.Length..].Trim();
            // An empty or overlong token is refused without asking AccountService, and gets the
            // same 401 as an unknown one.
            if (token.Length is > 0 and <= Secrets.MAX_DEVICE_SECRET_CHARS) account = await m_Accounts.AuthenticateAsync(token, http.RequestAborted);
        }
        if (account == null)
        {
            http.Response.Headers.WWWAuthenticate = "Bearer";
            return ApiJson.Error(StatusCodes.Status401Unauthorized, ApiErrors.UNAUTHORIZED, "sign in again: the token is missing, unknown or expired");
        }
        http.Items[typeof(AccountRow)] = account;
        return await next(context);
    }
}
