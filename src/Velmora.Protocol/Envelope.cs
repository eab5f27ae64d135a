namespace Velmora.Protocol;

/// <summary>
/// Field names of the envelope around every answer: {"code":200,"status":"OK","data":…} for a
/// success, code, status, error, errorCode and errorMessage (plus the optional details) for a
/// failure. The server writes and the client reads these names.
/// </summary>
public static class Envelope
{
    public const string Code = "code";
    public const string Status = "status";
    public const string Data = "data";
    public const string Error = "error";
    public const string ErrorCode = "errorCode";
    public const string ErrorMessage = "errorMessage";
    public const string ErrorDetails = "errorDetails";
    public const string RetryAfterSeconds = "retryAfterSeconds";
}
