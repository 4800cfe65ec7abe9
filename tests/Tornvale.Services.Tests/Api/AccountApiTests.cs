/*
 * Runs the account part of the API against a test host: sign-in, bearer tokens, renaming, recovery
 * codes and what reaches the logs. Tests start their own host and mostly talk through
 * GameServicesClient, where a new client stands for a new install and the device secret decides
 * which account it reaches. Where the raw status or headers matter, the private Get helper sends
 * the request without that client. Time moves only through host.Clock.
 */
using System.Net;
using System.Net.Http.Headers;
using Tornvale.Services.Api;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Api;

public sealed class AccountApiTests
{
    [Fact]
    public async Task ADeviceSignsInToOneAccountAndANameTakenAtCreationGetsAFreeVariant()
    {
        await using var host = await ApiHost.StartAsync();
        string secret = GameServicesClient.NewDeviceSecret();
        // The padding is trimmed before the name is stored, so the reply says "Ace".
        var first = await host.NewClient().SignInAsync(secret, "  Ace ");
        Assert.Equal(("Ace", true), (first.Nickname, first.Created));

        // The secret alone picks the account here: the name sent with a later sign-in is ignored,
        // yet a fresh token is issued.
        var again = await host.NewClient().SignInAsync(secret, "Whatever");
        Assert.Equal((first.AccountId, "Ace", false), (again.AccountId, again.Nickname, again.Created));
        Assert.NotEqual(first.Token, again.Token);
        Assert.True(first.Token.Length >= 22);

        // Names are compared without regard to case, so "ACE" collides with "Ace" and gets a
        // number appended in its own spelling.
        var other = await host.NewClient().SignInAsync(GameServicesClient.NewDeviceSecret(), "ACE");
        Assert.Equal("ACE2", other.Nickname);
        // An unusable name does not fail a sign-in, it falls back to "Pilot". A rename is stricter
        // and refuses such a name.
        var unnamed = await host.NewClient().SignInAsync(GameServicesClient.NewDeviceSecret(), "x");
        Assert.Equal("Pilot", unnamed.Nickname);
    }

    [Fact]
    public async Task BothTokensOfOneAccountWorkAndAnythingElseIsUnauthorized()
    {
        await using var host = await ApiHost.StartAsync();
        string secret = GameServicesClient.NewDeviceSecret();
        var one = await host.NewClient().SignInAsync(secret, "Ace");
        var two = await host.NewClient().SignInAsync(secret, "Ace");
        // Signing in a second time must not end the first session.
        foreach (string token in new[] { one.Token, two.Token })
            Assert.Equal(HttpStatusCode.OK, (await Get(host, "api/v1/me", token)).StatusCode);
        // Null leaves the header out, the empty string sends the scheme without a token, and the
        // last one is a real token with one character too many.
        foreach (string? token in new[] { null, "", "not-a-token", one.Token + "x" })
        {
            var response = await Get(host, "api/v1/me", token);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Equal("Bearer", response.Headers.WwwAuthenticate.ToString());
        }
    }

    [Fact]
    public async Task AfterTheTokenExpiresTheClientSignsInAgainSilently()
    {
        await using var host = await ApiHost.StartAsync(o => o.TokenLifetime = TimeSpan.FromHours(1));
        var client = host.NewClient();
        var signIn = await client.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
        host.Clock.Advance(TimeSpan.FromHours(2));
        // Sent past the client, which would hide the 401 by signing in again. Only with the token
        // proven dead does the profile call below show a silent renewal.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(host, "api/v1/me", signIn.Token)).StatusCode);
        var profile = await client.GetProfileAsync();
        Assert.Equal((signIn.AccountId, "Ace"), (profile.AccountId, profile.Nickname));
    }

    /// <summary>
    /// "  ace  " shows that a player may change the case of their own name without colliding with
    /// themselves, while "OTHER one" collides with another account's "Other One" despite the
    /// different case.
    /// </summary>
    [Theory]
    [InlineData("Bee", HttpStatusCode.OK, "Bee", null)]
    [InlineData("  ace  ", HttpStatusCode.OK, "ace", null)]
    [InlineData("OTHER one", HttpStatusCode.Conflict, null, ApiErrors.NICKNAME_TAKEN)]
    [InlineData("ab", HttpStatusCode.BadRequest, null, ApiErrors.NICKNAME_INVALID)]
    [InlineData("Tab\tinside\u0007", HttpStatusCode.BadRequest, null, ApiErrors.NICKNAME_INVALID)]
    public async Task ARenameIsStoredOrRefusedWithAClearReason(string wanted, HttpStatusCode status, string? stored, string? error)
    {
        await using var host = await ApiHost.StartAsync();
        await host.NewClient().SignInAsync(GameServicesClient.NewDeviceSecret(), "Other One");
        var client = host.NewClient();
        await client.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
        if (status == HttpStatusCode.OK)
        {
            Assert.Equal(stored, (await client.RenameAsync(wanted)).Nickname);
        }
        else
        {
            var refused = await Assert.ThrowsAsync<GameServicesException>(() => client.RenameAsync(wanted));
            Assert.Equal((status, error), (refused.Status, refused.ErrorCode));
            Assert.NotEmpty(refused.Message);
        }
        // A refused rename has no stored name, so the profile must still show the "Ace" from
        // sign-in.
        Assert.Equal(stored ?? "Ace", (await client.GetProfileAsync()).Nickname);
    }

    [Fact]
    public async Task ARecoveryCodeMovesTheAccountToANewInstallOnce()
    {
        await using var host = await ApiHost.StartAsync();
        var oldInstall = host.NewClient();
        var old = await oldInstall.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
        await oldInstall.SubmitScoreAsync(0, 0);
        string code = (await oldInstall.NewRecoveryCodeAsync()).RecoveryCode;

        var newInstall = host.NewClient();
        string newSecret = GameServicesClient.NewDeviceSecret();
        // The new install already has an account of its own before recovering, so recovery has to
        // move its secret from that account to the old one.
        await newInstall.SignInAsync(newSecret, "Ace");
        // The code is typed back in lower case with spaces for dashes, and must still match.
        var moved = await newInstall.RecoverAsync(code.ToLowerInvariant().Replace("-", " ", StringComparison.Ordinal), newSecret);
        Assert.Equal((old.AccountId, "Ace"), (moved.AccountId, moved.Nickname));
        // A fresh client with only the new secret proves that the link is kept on the server, not
        // just in the client that recovered.
        Assert.Equal(old.AccountId, (await host.NewClient().SignInAsync(newSecret, null)).AccountId);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get(host, "api/v1/me", old.Token)).StatusCode);

        // The code is repeated exactly as issued, so its spelling cannot be the cause of the
        // refusal: it has been used up.
        var reused = await Assert.ThrowsAsync<GameServicesException>(() => host.NewClient().RecoverAsync(code, GameServicesClient.NewDeviceSecret()));
        Assert.Equal(ApiErrors.RECOVERY_UNKNOWN, reused.ErrorCode);
    }

    [Fact]
    public async Task NoSecretTokenOrRecoveryCodeIsEverLogged()
    {
        await using var host = await ApiHost.StartAsync();
        var client = host.NewClient();
        string secret = GameServicesClient.NewDeviceSecret();
        var signIn = await client.SignInAsync(secret, "Ace");
        string code = (await client.NewRecoveryCodeAsync()).RecoveryCode;
        string newSecret = GameServicesClient.NewDeviceSecret();
        var moved = await host.NewClient().RecoverAsync(code, newSecret);
        // Adds a refused request whose header contains a real token, so that logging on the
        // failure path is covered too.
        await Get(host, "api/v1/me", "wrong-" + signIn.Token);

        // Without any log lines the loop below would pass having checked nothing.
        Assert.NotEmpty(host.Logs.Lines);
        foreach (string line in host.Logs.Lines)
        {
            // The recovery code is looked for with and without its dashes, and case is ignored, so
            // a normalised form in the log would be found as well.
            foreach (string hidden in new[] { secret, newSecret, signIn.Token, moved.Token, code, code.Replace("-", "", StringComparison.Ordinal) })
                Assert.DoesNotContain(hidden, line, StringComparison.OrdinalIgnoreCase);
        }
    }

    private static async Task<HttpResponseMessage> Get(ApiHost host, string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await host.Http.SendAsync(request);
    }
}
