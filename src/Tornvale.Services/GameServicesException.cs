using System.Net;

namespace Tornvale.Services;

/// <summary>The server answered with an error; <see cref="ErrorCode"/> is one of the API's codes (see Api.ApiErrors).</summary>
public sealed class GameServicesException : Exception
{
    public GameServicesException(HttpStatusCode status, string errorCode, string message) : base(message)
    {
        Status = status;
        ErrorCode = errorCode;
    }

    public HttpStatusCode Status { get; }

    public string ErrorCode { get; }
}
