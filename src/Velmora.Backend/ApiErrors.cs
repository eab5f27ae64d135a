using System.Net;

namespace Velmora.Backend;

/// <summary>Error names and numbers of the protocol's failure answers.</summary>
public enum ApiError
{
    InvalidParams = 1000,
    AccountNotFound = 1001,
    NotAuthenticated = 1074,
    NotAuthorized = 1089,
    InternalServerError = 1110,
    APINotFound = 1123,
    RequestTooLarge = 1130,
    ContentNotFound = 1131,
    RateLimited = 1140,
    QuotaExceeded = 1141,
}

/// <summary>A refused call; turned into the error answer, never into a crash.</summary>
public sealed class ApiException : Exception
{
    public ApiException(ApiError error, string message)
        : base(message)
    {
        Error = error;
    }

    public ApiError Error { get; }

    public HttpStatusCode Status => StatusOf(Error);

    public static HttpStatusCode StatusOf(ApiError error) => error switch
    {
        ApiError.NotAuthenticated => HttpStatusCode.Unauthorized,
        ApiError.NotAuthorized => HttpStatusCode.Forbidden,
        ApiError.AccountNotFound or ApiError.APINotFound or ApiError.ContentNotFound => HttpStatusCode.NotFound,
        ApiError.RequestTooLarge => HttpStatusCode.RequestEntityTooLarge,
        ApiError.RateLimited or ApiError.QuotaExceeded => HttpStatusCode.TooManyRequests,
        ApiError.InternalServerError => HttpStatusCode.InternalServerError,
        _ => HttpStatusCode.BadRequest,
    };

    public static ApiException InvalidParams(string message) => new(ApiError.InvalidParams, message);
}
