using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tornvale.Services.Api;

/// <summary>Reading request bodies within the size limit, and answering in one JSON style.</summary>
public static class ApiJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);

    /// <summary>The body as <typeparamref name="T"/>; or the 4xx answer when it is too large, not JSON, or not that shape.</summary>
    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpContext context, int maxBytes) where T : class
    {
        var request = context.Request;
        if (request.ContentLength > maxBytes) return (null, TooLarge(maxBytes));
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (null, Error(StatusCodes.Status415UnsupportedMediaType, ApiErrors.UNSUPPORTED_MEDIA, "send the body as application/json"));
        // Read one byte past the limit, so a body without a length that is too long is told apart.
        var buffer = new byte[maxBytes + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted);
            if (read == 0) break;
            length += read;
        }
        if (length > maxBytes) return (null, TooLarge(maxBytes));
        try
        {
            var value = JsonSerializer.Deserialize<T>(buffer.AsSpan(0, length), Options);
            return value == null ? (null, Error(StatusCodes.Status400BadRequest, ApiErrors.BAD_JSON, "the body is empty")) : (value, null);
        }
        catch (JsonException)
        {
            return (null, Error(StatusCodes.Status400BadRequest, ApiErrors.BAD_JSON, "the body is not valid JSON of the expected shape"));
        }
    }

    public static IResult Ok<T>(T value) => Results.Json(value, Options);

    public static IResult Error(int status, string code, string message) => Results.Json(new ApiError(code, message), Options, statusCode: status);

    private static IResult TooLarge(int maxBytes) =>
        Error(StatusCodes.Status413PayloadTooLarge, ApiErrors.BODY_TOO_LARGE, $"the body may be at most {maxBytes} bytes");
}
