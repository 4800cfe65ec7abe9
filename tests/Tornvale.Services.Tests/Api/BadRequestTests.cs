/*
 * Posts malformed, mistyped and oversized bodies to the sign-in and score endpoints and checks
 * that the reply is the expected 4xx with an error in it. The account is signed in properly first,
 * its stored record is read, and the bad body is then sent twice, with and without a declared
 * length. Afterwards the record, the number of accounts and the daily board must show no trace of
 * either request.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Api;

public sealed class BadRequestTests
{
    /// <summary>
    /// Used both as the server's body limit and as the length of the padding, so a padded body
    /// exceeds the limit by the rest of its JSON.
    /// </summary>
    private const int LIMIT = 512;

    /// <summary>
    /// The text/plain body and the padded ones are well-formed JSON with a long enough secret or
    /// matching numbers, so that only the type or the size can cause the refusal. The total of
    /// twenty nines is beyond the range of a long, and a missing delta is refused rather than read
    /// as zero.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> Cases => new()
    {
        { "sign-in", "application/json", "{\"deviceSecret\": ", HttpStatusCode.BadRequest },
        { "sign-in", "application/json", "not json at all", HttpStatusCode.BadRequest },
        { "sign-in", "application/json", "", HttpStatusCode.BadRequest },
        { "sign-in", "application/json", "[1,2,3]", HttpStatusCode.BadRequest },
        { "sign-in", "application/json", "{\"deviceSecret\": \"short\"}", HttpStatusCode.BadRequest },
        { "sign-in", "application/json", "{\"deviceSecret\": 12}", HttpStatusCode.BadRequest },
        { "sign-in", "text/plain", "{\"deviceSecret\": \"0123456789012345678901234\"}", HttpStatusCode.UnsupportedMediaType },
        { "sign-in", "application/json", "{\"deviceSecret\": \"0123456789012345678901234\", \"nickname\": \"" + new string('x', LIMIT) + "\"}", HttpStatusCode.RequestEntityTooLarge },
        { "scores", "application/json", "{\"total\": 10", HttpStatusCode.BadRequest },
        { "scores", "application/json", "{\"total\": \"ten\", \"delta\": 1}", HttpStatusCode.BadRequest },
        { "scores", "application/json", "{\"total\": 10}", HttpStatusCode.BadRequest },
        { "scores", "application/json", "{\"total\": 99999999999999999999, \"delta\": 1}", HttpStatusCode.BadRequest },
        { "scores", "application/json", "{\"total\": 10, \"delta\": 10, \"pad\": \"" + new string('x', LIMIT) + "\"}", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ABadBodyIsRefusedWithA4xxAndNothingIsStored(string path, string type, string body, HttpStatusCode status)
    {
        await using var host = await ApiHost.StartAsync(o => o.MaxBodyBytes = LIMIT);
        var client = host.NewClient();
        var account = await client.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
        host.Clock.Advance(TimeSpan.FromMinutes(5));
        var before = await host.Store.AccountAsync(account.AccountId);

        // A chunked request announces no length, so the limit has to hold while the body is being
        // read and not just against the Content-Length header.
        foreach (bool chunked in new[] { false, true })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/" + path) { Content = Body(body, type, chunked) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", account.Token);
            var response = await host.Http.SendAsync(request);
            Assert.Equal(status, response.StatusCode);
            Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        // Relies on the record comparing by value, since the two sides come from separate reads.
        Assert.Equal(before, await host.Store.AccountAsync(account.AccountId));
        // Still only the one account: everybody ranks above a score of -1.
        Assert.Equal(2, await host.Store.RankAsync(Tornvale.Services.Storage.Board.Total, -1));
        // The day number is worked out with the seven-hour turn of the game day, so this looks at
        // the board a stored score would have landed on.
        Assert.Null(await host.Store.OwnRowAsync(Tornvale.Services.Storage.Board.Daily(Leaderboards.GameDay.Number(host.Clock.GetUtcNow(), TimeSpan.FromHours(7))), account.AccountId));
    }

    private static HttpContent Body(string text, string type, bool chunked)
    {
        HttpContent content = chunked ? new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(text))) : new ByteArrayContent(Encoding.UTF8.GetBytes(text));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        // The memory stream knows its length, and the header would be filled in from it. Setting
        // null suppresses that, and the body goes out chunked.
        if (chunked) content.Headers.ContentLength = null;
        return content;
    }
}
