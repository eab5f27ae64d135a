using System.Net;
using Velmora.Protocol;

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

    public HttpStatusCode Status => StatusOf(Error);

    public static HttpStatusCode StatusOf(ApiError error) => ApiErrors.StatusOf(error);

    public static ApiException InvalidParams(string message) => new(ApiError.InvalidParams, message);
}
