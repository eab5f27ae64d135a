using System.Net;

namespace Velmora.Protocol;

/// <summary>
/// Error names and numbers of the backend protocol's failure answers. The server sends them and
/// the game's client reads them, so both build against this one list.
/// </summary>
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

public static class ApiErrors
{
    /// <summary>The HTTP status a failure answer with this error carries.</summary>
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
}
