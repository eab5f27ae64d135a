using System.Net;

namespace Velmora.Backend;

/// <summary>A refused call; turned into the error answer, never into a crash.</summary>
public sealed class ApiException : Exception
{
    public ApiException(ApiError error, string message)
        : base(message)
    {
        Error = error;
    }

    public ApiError Error { get; }

    /// <summary>The request field at fault, when one is.</summary>
    public string? Field { get; init; }

    /// <summary>When a call that was refused for its rate may come again.</summary>
    public int? RetryAfterSeconds { get; init; }

    public HttpStatusCode Status => StatusOf(Error);

    public static HttpStatusCode StatusOf(ApiError error) => ApiErrors.StatusOf(error);

    public static ApiException InvalidParams(string message) => new(ApiError.InvalidParams, message);

    public static ApiException InvalidField(string field, string message) => new(ApiError.InvalidParams, message) { Field = field };
}
