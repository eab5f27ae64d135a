using System.Net;

namespace Velmora.Protocol;

/// <summary>
/// Error names and numbers of the backend protocol's failure answers. The server sends them and
/// the game's client reads them, so both build against this one list. The names are the
/// official client SDKs' generic error names; the numbers are this protocol's own and never
/// change (an error renamed to the SDK's name kept its number, so old and new builds still
/// understand each other).
/// </summary>
public enum ApiError
{
    InvalidParams = 1000,
    AccountNotFound = 1001,
    /// <summary>Another player of the title has this display name.</summary>
    NameNotAvailable = 1058,
    /// <summary>No session ticket came with a call that needs one.</summary>
    NotAuthenticated = 1074,
    NotAuthorized = 1089,
    /// <summary>A session ticket came, but it is unknown or has expired.</summary>
    InvalidSessionTicket = 1102,
    InternalServerError = 1110,
    /// <summary>No such call or path (was APINotFound).</summary>
    InvalidAPIEndpoint = 1123,
    /// <summary>The request body is over the limit (was RequestTooLarge).</summary>
    BodyTooLarge = 1130,
    ContentNotFound = 1131,
    /// <summary>Too many calls, or new accounts, in a minute (was RateLimited).</summary>
    APIClientRequestRateLimitExceeded = 1140,
    /// <summary>A player's events of the last day are at the limit (was QuotaExceeded).</summary>
    APIRequestLimitExceeded = 1141,
    /// <summary>A player's stored data would be over the limit.</summary>
    TotalDataSizeExceeded = 1142,
    /// <summary>The title does not let clients make this call (statistics posting switched off).</summary>
    APINotEnabledForGameClientAccess = 1143,
    /// <summary>A summed statistic would leave the range of a 32-bit value.</summary>
    StatisticValueAggregationOverflow = 1144,
}

public static class ApiErrors
{
    /// <summary>The HTTP status a failure answer with this error carries.</summary>
    public static HttpStatusCode StatusOf(ApiError error) => error switch
    {
        ApiError.NotAuthenticated or ApiError.InvalidSessionTicket => HttpStatusCode.Unauthorized,
        ApiError.NotAuthorized or ApiError.APINotEnabledForGameClientAccess => HttpStatusCode.Forbidden,
        ApiError.AccountNotFound or ApiError.InvalidAPIEndpoint or ApiError.ContentNotFound => HttpStatusCode.NotFound,
        ApiError.BodyTooLarge => HttpStatusCode.RequestEntityTooLarge,
        ApiError.APIClientRequestRateLimitExceeded or ApiError.APIRequestLimitExceeded or ApiError.TotalDataSizeExceeded => HttpStatusCode.TooManyRequests,
        ApiError.InternalServerError => HttpStatusCode.InternalServerError,
        _ => HttpStatusCode.BadRequest,
    };
}
