namespace Velmora.BackendClient;

/// <summary>
/// Where the client sends its calls. An explicit <see cref="BaseAddress"/> wins (a local or
/// self-hosted server); otherwise a non-empty <see cref="TitleId"/> selects that title on the
/// hosted service through <see cref="HostedAddressFormat"/>; with neither, the local server
/// on its default port.
/// </summary>
public sealed class PlayFabClientSettings
{
    public const string LocalServerAddress = "http://127.0.0.1:5080";

    private string? _baseAddress;
    private string _titleId = "";
    private TimeSpan _requestTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Letters and digits only: it becomes part of a host name.</summary>
    public string TitleId
    {
        get => _titleId;
        set
        {
            var id = value?.Trim() ?? "";
            if (!id.All(char.IsAsciiLetterOrDigit))
            {
                throw new ArgumentException($"'{value}' is not a title id (letters and digits only).", nameof(value));
            }
            _titleId = id;
        }
    }

    /// <summary>Any absolute http or https address, e.g. "http://127.0.0.1:5080".</summary>
    public string? BaseAddress
    {
        get => _baseAddress;
        set
        {
            if (!string.IsNullOrWhiteSpace(value) && !IsHttpAddress(value))
            {
                throw new ArgumentException($"'{value}' is not an absolute http or https address.", nameof(value));
            }
            _baseAddress = string.IsNullOrWhiteSpace(value) ? null : value.TrimEnd('/');
        }
    }

    /// <summary>Address pattern of a hosted title; {0} is the title id.</summary>
    public string HostedAddressFormat { get; set; } = "https://{0}.playfabapi.com";

    /// <summary>A call with no complete answer by then fails with <see cref="PlayFabErrorCode.RequestTimeout"/>.</summary>
    public TimeSpan RequestTimeout
    {
        get => _requestTimeout;
        set => _requestTimeout = value > TimeSpan.Zero
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "The time-out must be positive.");
    }

    /// <summary>The address calls go to, without a trailing slash.</summary>
    public string ResolveBaseAddress()
    {
        if (_baseAddress is not null)
        {
            return _baseAddress;
        }
        return _titleId.Length > 0
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, HostedAddressFormat, _titleId).TrimEnd('/')
            : LocalServerAddress;
    }

    private static bool IsHttpAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
