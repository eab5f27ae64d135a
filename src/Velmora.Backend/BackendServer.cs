/*
 * Joins the web host, the store and the table of calls into one running server. StartAsync builds
 * these, starts the host with RouteAsync as its handler and hands over a server that must be
 * disposed. A request has its head checked first, then goes to a call, a content file or an error.
 * A call passes the address limit, its ticket, the player limit and body parsing before its entry
 * in the table runs. Refusals inside a call travel as ApiException and become answers in
 * HandleCallAsync, and both kinds of answer are written by WriteJsonAsync.
 */
using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Velmora.Protocol;

namespace Velmora.Backend;

/// <summary>
/// The self-hostable backend: every call is POST /Client/{name} with a JSON body, answered
/// with {"code":200,"status":"OK","data":…} or with the error shape. Content files are served
/// at GET /Content/{key}. Start it with <see cref="StartAsync"/>; port 0 picks a free port and
/// <see cref="Address"/> tells which.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private const string TicketHeader = "X-Authorization";
    /// <summary>
    /// These three bounds are checked by RefusedHead, and StartAsync hands eight times each to the
    /// host, so raising one here raises the host's bound with it: 8 KiB of address here is 64 KiB
    /// there.
    /// </summary>
    private const int MaxRequestTarget = 8 * 1024;
    private const int MaxHeaderBytes = 32 * 1024;
    private const int MaxHeaderCount = 100;

    /// <summary>
    /// One shared instance, so type metadata is built once. The resolver knows just the types
    /// registered in the two generated contexts: a new answer type that is in neither makes the
    /// write throw instead of falling back to reflection. Null members are left out of the JSON,
    /// which is how optional error fields disappear.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // Answers are read by programs, not embedded in pages: keep quotes in texts readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(BackendJson.Default, WireJson.Default),
    };

    private readonly HttpHost _host;
    /// <summary>
    /// Owned by the server and used by running calls, so it is closed after the host.
    /// </summary>
    private readonly BackendStore _store;
    private readonly BackendOptions _options;
    private readonly ClientCalls _calls;
    private readonly ContentFolder _content;
    private readonly ILogger _log;
    /// <summary>
    /// 0 while the server is in use, 1 from the first DisposeAsync on; an int so that Interlocked
    /// can swap it.
    /// </summary>
    private int _disposed;

    private BackendServer(HttpHost host, BackendStore store, BackendOptions options, TitleData titleData, TitleSettings settings, ILogger log)
    {
        _host = host;
        _store = store;
        _options = options;
        _log = log;
        _content = new ContentFolder(options.ContentPath);
        // The calls share this ContentFolder with ServeContentAsync, so a key is looked up in the
        // same folder on both paths. BaseAddressFor goes in as a delegate because its result
        // depends on the connection of each request.
        _calls = new ClientCalls(options, store, titleData, settings, _content, BaseAddressFor);
        // Holds a place until StartAsync sets the address the host really bound, which is not
        // known before then when the port is 0.
        Address = new Uri("http://127.0.0.1/");
    }

    /// <summary>The first address the server listens on, e.g. http://127.0.0.1:5080.</summary>
    public Uri Address { get; private set; }

    internal BackendStore Store => _store;

    /// <summary>Every address the server listens on, the first being <see cref="Address"/>.</summary>
    public IReadOnlyList<string> Addresses => _host.Addresses.ToList();

    /// <summary>The store the server runs on, for people to read (no password in it).</summary>
    public string StoreDescription => _store.Description;

    /// <summary>
    /// On success the caller owns the server and has to dispose it. A malformed listen address
    /// surfaces as the ArgumentException of ListenUrls.
    /// </summary>
    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The table is loaded just when no lookup was supplied, and the result is kept in the
        // caller's options object, so a second start with the same object reuses it.
        if (options.CountryOf is null && options.GeoPath is { } geo) options.CountryOf = GeoTable.Load(geo).CountryOf;
        // The web server's own refusals carry no body; its limits sit well above ours, so
        // our check (with the error shape) is the one a caller meets.
        var host = HttpHost.Create(options, 8 * MaxRequestTarget, 8 * MaxHeaderBytes, 8 * MaxHeaderCount);
        // The host is made before the store because its logger is needed for the warnings below,
        // including the one about a damaged database.
        var log = host.Loggers.CreateLogger("Velmora.Backend");
        foreach (var url in options.ListenUrls().Where(u => u.Scheme == Uri.UriSchemeHttp && !IsLoopback(u)))
        {
            log.LogWarning("Listening on {Url} without TLS: calls and session tickets cross the network in the clear; use --https-port with --cert, or a TLS proxy.", url);
        }
        // PostgreSQL wins whenever a connection string is set, even if a database path is set too;
        // SetAsideDamagedDatabase matters for SQLite alone.
        var store = options.PostgresConnectionWithPassword() is { } postgres ? BackendStore.OpenPostgres(postgres)
            : options.SetAsideDamagedDatabase ? BackendStore.OpenSqliteSettingAsideDamage(options.DatabasePath, text => log.LogWarning("{Text}", text))
            : BackendStore.OpenSqlite(options.DatabasePath);
        BackendServer server;
        try
        {
            server = new BackendServer(host, store, options, new TitleData(options.TitleDataPath, log), TitleSettings.Load(options.TitleSettingsPath), log);
            // The server object must exist before the host starts, since its RouteAsync is the
            // handler. The host answers with the address it listens on, which replaces the one set
            // in the constructor.
            server.Address = new Uri(await host.StartAsync(server.RouteAsync, options.StopsOnSignals, cancellationToken).ConfigureAwait(false));
        }
        catch
        {
            // No server reaches the caller on this path, so nobody else could release the store
            // and the host; the first exception is then passed on.
            store.Dispose();
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return server;
    }

    /// <summary>
    /// Decides whether plain http deserves a warning. Uri.Host keeps the brackets of an IPv6
    /// address, so they are cut before parsing. A host name that is neither an address nor known to
    /// Uri as loopback counts as reachable from the network.
    /// </summary>
    private static bool IsLoopback(Uri url) => url.IsLoopback || (IPAddress.TryParse(url.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Completes when the server's own process is told to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _host.StopRequested.WaitAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        // The swap lets just the first caller through, even when two arrive together. A later
        // caller returns at once and does not wait for the first to finish.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        try
        {
            // The host goes first so that requests stop before the store they use is closed; the
            // finally block closes the store even if stopping the host throws.
            await _host.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _store.Dispose();
        }
    }

    private const string CallPrefix = "/Client/";
    private const string ContentPrefix = "/Content/";

    /// <summary>
    /// POST /Client/{call} (one path segment; a trailing slash is allowed), GET /Content/{key}
    /// (the rest of the path), and the no-such-call error for everything else. Names match
    /// whatever their case.
    /// </summary>
    private Task RouteAsync(HttpContext context)
    {
        if (RefusedHead(context) is { } refusal)
        {
            // Both head refusals carry the BodyTooLarge error code; the status override, 414 or
            // 431, and the message tell them apart.
            context.Response.Headers.Connection = "close";
            return WriteErrorAsync(context, ApiError.BodyTooLarge, refusal.Message, refusal.Status);
        }
        var path = context.Request.Path.Value ?? "";
        // Takes off one slash at most. "/Client/Login/" gives the name "Login", while "/Client/"
        // becomes "/Client" and no longer matches the prefix, so an empty name never reaches the
        // table.
        var trimmed = path.EndsWith('/') ? path[..^1] : path;
        if (trimmed.StartsWith(CallPrefix, StringComparison.OrdinalIgnoreCase) && trimmed.Length > CallPrefix.Length
            && trimmed.IndexOf('/', CallPrefix.Length) < 0)
        {
            return HandleCallAsync(context, trimmed[CallPrefix.Length..]);
        }
        if ((HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
            && (trimmed.Equals(ContentPrefix[..^1], StringComparison.OrdinalIgnoreCase) || trimmed.StartsWith(ContentPrefix, StringComparison.OrdinalIgnoreCase)))
        {
            // The key is cut from the untrimmed path, so "/Content/a/" asks for "a/" and not "a".
            // Both "/Content" and "/Content/" match and give an empty key.
            return ServeContentAsync(context, path.Length > ContentPrefix.Length ? path[ContentPrefix.Length..] : "");
        }
        return WriteErrorAsync(context, ApiError.InvalidAPIEndpoint, "There is no such call.");
    }

    /// <summary>
    /// Runs one call from checks to answer. The order goes from cheap to costly: method and name
    /// need no store, and the body is read after both rate checks and the ticket, so a refused
    /// caller's body is not taken in.
    /// </summary>
    private async Task HandleCallAsync(HttpContext context, string name)
    {
        // Tells WriteErrorAsync whether the connection can be kept. It turns true once the body is
        // fully read and before it is parsed, so a call with bad JSON keeps its connection while
        // one refused for its ticket may lose it.
        var bodyRead = false;
        try
        {
            if (!HttpMethods.IsPost(context.Request.Method))
            {
                throw new ApiException(ApiError.InvalidAPIEndpoint, "Calls are made with POST.");
            }
            if (!_calls.Table.TryGetValue(name, out var entry))
            {
                throw new ApiException(ApiError.InvalidAPIEndpoint, "There is no such call.");
            }
            // Connections without a remote address share the one "unknown" allowance.
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            // Read once, so both rate checks judge the call at the same moment.
            var now = _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            if (!await _store.AllowCallAsync("address:" + address, _options.CallsPerMinutePerAddress, now).ConfigureAwait(false))
            {
                throw new ApiException(ApiError.APIClientRequestRateLimitExceeded, "Too many calls from this address; try again in a minute.");
            }
            // Null for calls that need no ticket, such calls being limited here by address alone.
            // The prefixes "address:" and "player:" keep the two kinds of counter apart in the
            // store.
            var player = entry.NeedsTicket ? Authenticate(context) : null;
            if (player is not null && !await _store.AllowCallAsync("player:" + player, _options.CallsPerMinutePerPlayer, now).ConfigureAwait(false))
            {
                throw new ApiException(ApiError.APIClientRequestRateLimitExceeded, "Too many calls with this session; try again in a minute.");
            }
            var bytes = await ReadBodyAsync(context).ConfigureAwait(false);
            bodyRead = true;
            // The document stays open until the answer has been written, since the call reads its
            // fields straight from it.
            using var body = ParseBody(bytes);
            var data = await entry.Run(new Call(new Fields(body.RootElement), player, context)).ConfigureAwait(false);
            await WriteJsonAsync(context, HttpStatusCode.OK, new Success(200, "OK", data)).ConfigureAwait(false);
        }
        catch (ApiException e)
        {
            await WriteErrorAsync(context, e.Error, e.Message, bodyRead: bodyRead, field: e.Field, retryAfter: e.RetryAfterSeconds).ConfigureAwait(false);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Whatever went wrong stays in the server log; the caller gets the plain error shape.
            _log.LogError(e, "Call {Call} failed", name);
            await WriteErrorAsync(context, ApiError.InternalServerError, "The server could not complete this call.", bodyRead: bodyRead).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Returns the player the ticket belongs to or throws. A missing or empty header is
    /// NotAuthenticated; a ticket that is expired or not recognised is InvalidSessionTicket, with
    /// different messages.
    /// </summary>
    private string Authenticate(HttpContext context)
    {
        var ticket = context.Request.Headers[TicketHeader].ToString();
        if (ticket.Length == 0)
        {
            throw new ApiException(ApiError.NotAuthenticated, "This call needs a session ticket in the X-Authorization header.");
        }
        // A ticket over 200 characters is answered as unknown without hashing or a store lookup.
        // Otherwise the store is asked by the ticket's hash, not by its text.
        var (state, player) = ticket.Length > 200
            ? (TicketState.Unknown, null)
            : _store.FindTicket(BackendStore.Hash(ticket), _options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        return state switch
        {
            TicketState.Valid => player!,
            TicketState.Expired => throw new ApiException(ApiError.InvalidSessionTicket, "The session ticket has expired; log in again."),
            _ => throw new ApiException(ApiError.InvalidSessionTicket, "The session ticket is not valid."),
        };
    }

    private async Task<byte[]> ReadBodyAsync(HttpContext context)
    {
        var limit = _options.MaxBodyBytes;
        // A quick refusal when the client declares its size. For a chunked body ContentLength is
        // null, the comparison is false, and the loop below does the counting.
        if (context.Request.ContentLength > limit)
        {
            throw TooLarge(limit);
        }
        byte[] bytes;
        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the buffer never holds more than the limit. With
                // 65536, eight full chunks of 8192 pass and one byte more is refused.
                if (buffer.Length + read > limit)
                {
                    throw TooLarge(limit);
                }
                buffer.Write(chunk, 0, read);
            }
            bytes = buffer.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The web server can refuse a large body by itself; this gives the caller the same
            // answer as our own check.
            throw TooLarge(limit);
        }
        catch (BadHttpRequestException)
        {
            throw ApiException.InvalidParams("The request body could not be read.");
        }
        return bytes;
    }

    /// <summary>
    /// The caller disposes the returned document; on each refusal after parsing it is disposed
    /// here, because its pooled memory would otherwise not be returned. An empty body is not valid
    /// JSON, so a call without arguments still has to send {}.
    /// </summary>
    private static JsonDocument ParseBody(byte[] bytes)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            throw ApiException.InvalidParams("The request body is not valid JSON.");
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw ApiException.InvalidParams("The request body must be a JSON object.");
        }
        // Checked once for the whole body, so the calls need not test each text; the name of the
        // field goes into the error details.
        if (Fields.FirstBrokenText(document.RootElement) is { } broken)
        {
            document.Dispose();
            throw ApiException.InvalidField(broken, $"{broken} is not valid Unicode text (a broken surrogate pair or a NUL character).");
        }
        return document;
    }

    /// <summary>A request line or header block over our limits: 414 or 431, in the error shape.</summary>
    private static (HttpStatusCode Status, string Message)? RefusedHead(HttpContext context)
    {
        var request = context.Request;
        if (request.Path.Value?.Length + request.QueryString.Value?.Length > MaxRequestTarget)
        {
            return (HttpStatusCode.RequestUriTooLong, $"The address is longer than {MaxRequestTarget} characters.");
        }
        var bytes = 0;
        foreach (var (name, values) in request.Headers)
        {
            // Names, values and 4 more per name are counted: "Accept: a/b" comes to 6 + 4 + 3 =
            // 13. The count limit below works on distinct names, so a repeated header counts once
            // there though each of its values adds to the bytes.
            bytes += name.Length + 4;
            foreach (var value in values)
            {
                bytes += value?.Length ?? 0;
            }
        }
        return request.Headers.Count > MaxHeaderCount || bytes > MaxHeaderBytes
            ? (HttpStatusCode.RequestHeaderFieldsTooLarge, $"The request headers are larger than {MaxHeaderBytes} bytes or more than {MaxHeaderCount}.")
            : null;
    }

    private static ApiException TooLarge(int limit) =>
        new(ApiError.BodyTooLarge, $"The request body is larger than {limit} bytes.");

    private async Task ServeContentAsync(HttpContext context, string key)
    {
        var file = _content.Find(key);
        if (file is null)
        {
            await WriteErrorAsync(context, ApiError.ContentNotFound, "There is no content file with this key.").ConfigureAwait(false);
            return;
        }
        // The type follows the file name's extension; an unknown one is sent as plain bytes, and
        // nosniff tells browsers not to guess another.
        context.Response.ContentType = ContentTypes.Table.TryGetContentType(file, out var type) ? type : "application/octet-stream";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        if (HttpMethods.IsHead(context.Request.Method))
        {
            // What a download would bring, without it.
            context.Response.ContentLength = new FileInfo(file).Length;
            return;
        }
        await context.Response.SendFileAsync(file, context.RequestAborted).ConfigureAwait(false);
    }

    // Made with the first file served: a run that serves none never loads the table.
    private static class ContentTypes
    {
        public static readonly FileExtensionContentTypeProvider Table = new();
    }

    /// <summary>
    /// Where content URLs point: the configured public address, else the local address this
    /// connection came in on. The Host header is never used; the caller controls it.
    /// </summary>
    private string BaseAddressFor(HttpContext context)
    {
        if (_options.PublicUrl is { } configured)
        {
            // Without the trailing slash, so a path that begins with one can be appended.
            return configured.TrimEnd('/');
        }
        var local = context.Connection.LocalIpAddress;
        // A wildcard address is nothing a client could connect to, so the server's first listening
        // address is used instead.
        if (local is null || local.Equals(IPAddress.Any) || local.Equals(IPAddress.IPv6Any))
        {
            return Address.GetLeftPart(UriPartial.Authority);
        }
        if (local.IsIPv4MappedToIPv6)
        {
            local = local.MapToIPv4();
        }
        // An IPv6 address needs brackets in a URL, or its colons would run into the port.
        var host = local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{local}]" : local.ToString();
        return $"{context.Request.Scheme}://{host}:{context.Connection.LocalPort}";
    }

    /// <summary>
    /// The error answer. A refusal sent before the request's body was read closes the
    /// connection: the unread rest (perhaps far over the limit) would otherwise be taken for
    /// the next call on it, and a caller who pipelined one would get no answer.
    /// </summary>
    private static Task WriteErrorAsync(HttpContext context, ApiError error, string message, HttpStatusCode? statusOverride = null, bool bodyRead = false,
        string? field = null, int? retryAfter = null)
    {
        // Once the head is sent, status and headers can't change and a second JSON body would
        // spoil the first, so a late failure adds nothing.
        if (context.Response.HasStarted)
        {
            return Task.CompletedTask;
        }
        // CanHaveBody is false for a request that brings no body, such as a plain GET, and its
        // connection stays open. If the feature is missing the result is null, which counts as a
        // possible body and closes.
        if (error == ApiError.BodyTooLarge
            || (!bodyRead && context.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody != false))
        {
            context.Response.Headers.Connection = "close";
        }
        // The SDKs read the wait from the body; plain HTTP clients from the header.
        if (retryAfter is null && error is ApiError.APIClientRequestRateLimitExceeded or ApiError.APIRequestLimitExceeded)
        {
            // A rate refusal that names no wait gets the length of the whole sliding window in
            // seconds; a wait carried by the exception is kept.
            retryAfter = (int)(SlidingWindow.Slots * SlidingWindow.SlotMilliseconds / 1000);
        }
        if (retryAfter is { } seconds)
        {
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var status = statusOverride ?? ApiException.StatusOf(error);
        // For example {"Name":["message"]}; null without a field, and then left out of the JSON.
        var details = field is null ? null : new Dictionary<string, string[]>(StringComparer.Ordinal) { [field] = [message] };
        // The error goes out both as the enum member's name and as its number, so renaming or
        // renumbering an ApiError member changes what clients receive.
        return WriteJsonAsync(context, status, new Failure((int)status, status.ToString(), error.ToString(), (int)error, message, details, retryAfter));
    }

    /// <summary>
    /// Status and headers are set before the body, because the first bytes written send them off.
    /// </summary>
    private static async Task WriteJsonAsync(HttpContext context, HttpStatusCode status, object value)
    {
        context.Response.StatusCode = (int)status;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        // Metadata is looked up by the run-time type, since value is declared as object; the same
        // holds for the Data inside a Success, so its concrete type has to be registered as well.
        await JsonSerializer.SerializeAsync(context.Response.Body, value, Json.GetTypeInfo(value.GetType()), context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// The property names come from the Envelope constants, so renaming a parameter here leaves the
    /// JSON as it is.
    /// </summary>
    internal sealed record Success(
        [property: JsonPropertyName(Envelope.Code)] int Code,
        [property: JsonPropertyName(Envelope.Status)] string Status,
        [property: JsonPropertyName(Envelope.Data)] object Data);

    /// <summary>
    /// Code repeats the HTTP status in the body. The last two members are optional and appear in
    /// the JSON just when they are set.
    /// </summary>
    internal sealed record Failure(
        [property: JsonPropertyName(Envelope.Code)] int Code,
        [property: JsonPropertyName(Envelope.Status)] string Status,
        [property: JsonPropertyName(Envelope.Error)] string Error,
        [property: JsonPropertyName(Envelope.ErrorCode)] int ErrorCode,
        [property: JsonPropertyName(Envelope.ErrorMessage)] string ErrorMessage,
        [property: JsonPropertyName(Envelope.ErrorDetails)] Dictionary<string, string[]>? ErrorDetails = null,
        [property: JsonPropertyName(Envelope.RetryAfterSeconds)] int? RetryAfterSeconds = null);
}

/// <summary>The answer envelopes, their writers made when the server is compiled (the calls' own answers are in <see cref="WireJson"/>).</summary>
[JsonSerializable(typeof(BackendServer.Success))]
[JsonSerializable(typeof(BackendServer.Failure))]
internal sealed partial class BackendJson : JsonSerializerContext;
