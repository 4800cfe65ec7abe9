/*
 * Supplies the codes that ApiJson.Error places in ApiError.Error, beside a message meant for
 * people. The values go out on the wire, so changing one breaks any client that compares against
 * it.
 */
namespace Tornvale.Services.Api;

/// <summary>The error codes the API answers with.</summary>
public static class ApiErrors
{
    public const string BAD_JSON = "bad_json";
    public const string BODY_TOO_LARGE = "body_too_large";
    public const string UNSUPPORTED_MEDIA = "unsupported_media_type";
    public const string INVALID = "invalid_request";
    public const string UNAUTHORIZED = "unauthorized";
    public const string NICKNAME_INVALID = "nickname_invalid";
    public const string NICKNAME_TAKEN = "nickname_taken";
    public const string RECOVERY_UNKNOWN = "recovery_code_unknown";
    public const string RATE_LIMITED = "rate_limited";
    public const string NOT_FOUND = "not_found";
}
