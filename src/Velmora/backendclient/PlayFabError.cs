using Velmora.Platform;
using Velmora.Protocol;

namespace Velmora.BackendClient;

/// <summary>
/// Error codes the game can meet. Values above 999 are the protocol's numbers (<see cref="ApiError"/>);
/// the small ones are produced by the client itself when no usable answer arrived.
/// </summary>
public enum PlayFabErrorCode
{
    Unknown = 1,
    ConnectionError = 2,
    RequestTimeout = 3,
    MalformedResponse = 4,

    InvalidParams = ApiError.InvalidParams,
    AccountNotFound = ApiError.AccountNotFound,
    NameNotAvailable = ApiError.NameNotAvailable,
    NotAuthenticated = ApiError.NotAuthenticated,
    NotAuthorized = ApiError.NotAuthorized,
    InvalidSessionTicket = ApiError.InvalidSessionTicket,
    InternalServerError = ApiError.InternalServerError,
    InvalidAPIEndpoint = ApiError.InvalidAPIEndpoint,
    BodyTooLarge = ApiError.BodyTooLarge,
    ContentNotFound = ApiError.ContentNotFound,
    APIClientRequestRateLimitExceeded = ApiError.APIClientRequestRateLimitExceeded,
    APIRequestLimitExceeded = ApiError.APIRequestLimitExceeded,
    TotalDataSizeExceeded = ApiError.TotalDataSizeExceeded,
    APINotEnabledForGameClientAccess = ApiError.APINotEnabledForGameClientAccess,
    StatisticValueAggregationOverflow = ApiError.StatisticValueAggregationOverflow,
}

/// <summary>One failed call: what went wrong, as a code and as a readable report.</summary>
public sealed class PlayFabError
{
    public PlayFabError(string callName, PlayFabErrorCode error, string errorName, string errorMessage, int httpCode, string? httpStatus)
    {
        CallName = callName;
        Error = error;
        ErrorName = errorName;
        ErrorMessage = errorMessage;
        HttpCode = httpCode;
        HttpStatus = httpStatus;
    }

    public string CallName { get; }

    public PlayFabErrorCode Error { get; }

    /// <summary>
    /// The code's name; for a code this client does not know, the name the server sent, so the
    /// log still says what happened.
    /// </summary>
    public string ErrorName { get; }

    public string ErrorMessage { get; }

    /// <summary>HTTP status of the answer, 0 when none arrived.</summary>
    public int HttpCode { get; }

    public string? HttpStatus { get; }

    public string GenerateErrorReport() =>
        HttpCode == 0
            ? $"{CallName}: {ErrorMessage}"
            : $"{CallName}: {ErrorMessage} (HTTP {HttpCode}{(HttpStatus is null ? "" : " " + HttpStatus)})";

    public override string ToString() => $"{ErrorName}: {GenerateErrorReport()}";

    internal static PlayFabError Local(string callName, PlayFabErrorCode code, string message) =>
        new(callName, code, code.ToString(), message, 0, null);
}

/// <summary>The line every backend failure ends in.</summary>
public static class PlayFabErrorLog
{
    public static string Format(PlayFabError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return "PlayFab Error CallBack " + error.ErrorName + " request Error Des: " + error.GenerateErrorReport();
    }

    public static void Write(PlayFabError error) => Log.Error(Format(error));
}
