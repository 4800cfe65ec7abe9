using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tornvale.Services.Accounts;
using Tornvale.Services.Ads;
using Tornvale.Services.Api;

namespace Tornvale.Services;

/// <summary>
/// The game's typed client of the API. Give it an HttpClient whose BaseAddress is the server (e.g.
/// http://127.0.0.1:8080/) and whose Timeout suits the caller. After a sign-in it keeps the token, and on a
/// 401 it signs in again with the same device secret and repeats the call once. Errors arrive as
/// <see cref="GameServicesException"/>; a server that cannot be reached as <see cref="HttpRequestException"/>.
/// </summary>
public sealed class GameServicesClient
{
    /// <summary>The image cap <see cref="GetAdImageAsync"/> keeps unless told otherwise; the server's own default.</summary>
    public const int MAX_AD_IMAGE_BYTES = 512 * 1024;

    private readonly HttpClient m_Http;
    private volatile string? m_Token;
    private string? m_DeviceSecret;
    private string? m_Nickname;

    public GameServicesClient(HttpClient http) => m_Http = http;

    public bool IsSignedIn => m_Token != null;

    /// <summary>The account's name as the server last gave it; empty while signed out.</summary>
    public string Nickname => m_Nickname ?? "";

    /// <summary>A new random device secret, to keep in the profile (readable by its owner only).</summary>
    public static string NewDeviceSecret() => Secrets.NewDeviceSecret();

    public async Task<SignInResponse> SignInAsync(string deviceSecret, string? nickname, CancellationToken ct = default)
    {
        var answer = await Send<SignInResponse>(() => Json(HttpMethod.Post, "sign-in", new SignInRequest(deviceSecret, nickname)), false, ct).ConfigureAwait(false);
        Remember(deviceSecret, answer);
        return answer;
    }

    /// <summary>Moves the account of a recovery code to this device secret and signs in to it.</summary>
    public async Task<SignInResponse> RecoverAsync(string recoveryCode, string deviceSecret, CancellationToken ct = default)
    {
        var answer = await Send<SignInResponse>(() => Json(HttpMethod.Post, "recover", new RecoverRequest(recoveryCode, deviceSecret)), false, ct).ConfigureAwait(false);
        Remember(deviceSecret, answer);
        return answer;
    }

    public Task<ProfileResponse> GetProfileAsync(CancellationToken ct = default) =>
        Send<ProfileResponse>(() => new HttpRequestMessage(HttpMethod.Get, "me"), true, ct);

    /// <summary>Throws with <see cref="ApiErrors.NICKNAME_TAKEN"/> or <see cref="ApiErrors.NICKNAME_INVALID"/> when refused.</summary>
    public async Task<NicknameResponse> RenameAsync(string nickname, CancellationToken ct = default)
    {
        var answer = await Send<NicknameResponse>(() => Json(HttpMethod.Put, "me/nickname", new RenameRequest(nickname)), true, ct).ConfigureAwait(false);
        m_Nickname = answer.Nickname;
        return answer;
    }

    /// <summary>A new recovery code to show the player; the one before stops working.</summary>
    public Task<RecoveryCodeResponse> NewRecoveryCodeAsync(CancellationToken ct = default) =>
        Send<RecoveryCodeResponse>(() => new HttpRequestMessage(HttpMethod.Post, "me/recovery-code"), true, ct);

    /// <summary>The all-time total and the points of the battle just ended (0 for a refresh); the answer holds the totals the server keeps.</summary>
    public Task<SubmitResponse> SubmitScoreAsync(long total, long delta, CancellationToken ct = default) =>
        Send<SubmitResponse>(() => Json(HttpMethod.Post, "scores", new SubmitRequest(total, delta)), true, ct);

    public Task<LeaderboardResponse> GetLeaderboardAsync(string leaderboardId, int count, bool centredOnPlayer, CancellationToken ct = default)
    {
        string path = string.Create(CultureInfo.InvariantCulture,
            $"leaderboards/{Uri.EscapeDataString(leaderboardId)}?count={count}&centred={(centredOnPlayer ? "true" : "false")}");
        return Send<LeaderboardResponse>(() => new HttpRequestMessage(HttpMethod.Get, path), true, ct);
    }

    public Task<BestOfDayResponse> GetBestOfDayAsync(CancellationToken ct = default) =>
        Send<BestOfDayResponse>(() => new HttpRequestMessage(HttpMethod.Get, "best-of-day"), true, ct);

    /// <summary>Titles and descriptions in <paramref name="language"/> ("de" German, anything else English).</summary>
    public Task<AchievementsResponse> GetAchievementsAsync(string language, CancellationToken ct = default) =>
        Send<AchievementsResponse>(() => new HttpRequestMessage(HttpMethod.Get, "achievements?lang=" + Uri.EscapeDataString(language)), true, ct);

    public Task<UnlockResponse> UnlockAsync(string achievementId, CancellationToken ct = default) =>
        Send<UnlockResponse>(() => new HttpRequestMessage(HttpMethod.Post, $"achievements/{Uri.EscapeDataString(achievementId)}/unlock"), true, ct);

    /// <summary>The next house ad of a kind, in <paramref name="language"/> where it has words for it; null when the server has none.</summary>
    public async Task<AdResponse?> GetNextAdAsync(AdKind kind, string language = "en", CancellationToken ct = default)
    {
        string path = $"ads/next?kind={(kind == AdKind.Rewarded ? "rewarded" : "interstitial")}&lang={Uri.EscapeDataString(language)}";
        using var response = await Exchange(() => new HttpRequestMessage(HttpMethod.Get, path), false, ct).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NoContent) return null;
        return await Read<AdResponse>(response, ct).ConfigureAwait(false);
    }

    /// <summary>An ad's PNG; a larger answer than <paramref name="maxBytes"/> is refused with <see cref="ApiErrors.BODY_TOO_LARGE"/> before it is read whole.</summary>
    public async Task<byte[]> GetAdImageAsync(string adId, int maxBytes = MAX_AD_IMAGE_BYTES, CancellationToken ct = default)
    {
        string path = $"ads/{Uri.EscapeDataString(adId)}/image";
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(GameServicesExtensions.API_PREFIX.TrimStart('/') + "/" + path, UriKind.Relative));
        using var response = await m_Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) await Read<ApiError>(response, ct).ConfigureAwait(false);
        if (response.Content.Headers.ContentLength > maxBytes) throw TooLarge(response, maxBytes);
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw TooLarge(response, maxBytes);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Counts an ad as shown, or with <paramref name="completed"/> a rewarded clip as watched to the end. Carries nothing but the ad's id.</summary>
    public async Task ReportAdAsync(string adId, bool completed, CancellationToken ct = default)
    {
        string path = $"ads/{Uri.EscapeDataString(adId)}/{(completed ? "completion" : "impression")}";
        using var response = await Exchange(() => new HttpRequestMessage(HttpMethod.Post, path), false, ct).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) await Read<ApiError>(response, ct).ConfigureAwait(false);
    }

    private static GameServicesException TooLarge(HttpResponseMessage response, int maxBytes) =>
        new(response.StatusCode, ApiErrors.BODY_TOO_LARGE, $"the ad image is larger than {maxBytes} bytes");

    private void Remember(string deviceSecret, SignInResponse answer)
    {
        m_DeviceSecret = deviceSecret;
        m_Nickname = answer.Nickname;
        m_Token = answer.Token;
    }

    private async Task<T> Send<T>(Func<HttpRequestMessage> make, bool signedIn, CancellationToken ct)
    {
        using var response = await Exchange(make, signedIn, ct).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.Unauthorized && signedIn && m_DeviceSecret is { } secret)
        {
            // The token expired or was revoked: sign in silently and try once more.
            await SignInAsync(secret, m_Nickname, ct).ConfigureAwait(false);
            using var again = await Exchange(make, signedIn, ct).ConfigureAwait(false);
            return await Read<T>(again, ct).ConfigureAwait(false);
        }
        return await Read<T>(response, ct).ConfigureAwait(false);
    }

    private async Task<HttpResponseMessage> Exchange(Func<HttpRequestMessage> make, bool signedIn, CancellationToken ct)
    {
        using var request = make();
        request.RequestUri = new Uri(GameServicesExtensions.API_PREFIX.TrimStart('/') + "/" + request.RequestUri, UriKind.Relative);
        if (signedIn && m_Token is { } token) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await m_Http.SendAsync(request, ct).ConfigureAwait(false);
    }

    private static async Task<T> Read<T>(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.IsSuccessStatusCode)
            return await response.Content.ReadFromJsonAsync<T>(ApiJson.Options, ct).ConfigureAwait(false)
                ?? throw new GameServicesException(response.StatusCode, ApiErrors.BAD_JSON, "the server sent an empty answer");
        ApiError? error = null;
        try
        {
            error = await response.Content.ReadFromJsonAsync<ApiError>(ApiJson.Options, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // Not one of ours (a proxy's page, say): the status alone tells.
        }
        throw new GameServicesException(response.StatusCode, error?.Error ?? "http_" + (int)response.StatusCode, error?.Message ?? response.ReasonPhrase ?? "");
    }

    // Serialized up front, so the body goes with a length rather than chunked.
    private static HttpRequestMessage Json<TBody>(HttpMethod method, string path, TBody body)
    {
        var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, ApiJson.Options));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return new HttpRequestMessage(method, path) { Content = content };
    }
}
