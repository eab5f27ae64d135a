/*
 * Sends the game's backend requests over HTTP and brings each answer back to the game thread as a
 * typed result or a single error value. The public calls are thin: each passes its descriptor, its
 * request and optional hooks to Send. Send turns away what cannot go out, serialises the rest on
 * the calling thread and posts it from a pool task, where Interpret reads the reply. A successful
 * login stores the session ticket that later calls carry, so it has to be answered before any
 * other call is made. The fix and check hooks run on the pool thread, while onAccepted and the
 * caller's callbacks run on the game thread.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Velmora.Platform.Net;
using Velmora.Protocol;

namespace Velmora.BackendClient;

/// <summary>
/// Our client for the backend's REST calls. Each call takes a request, a success and an error
/// callback; exactly one of the two runs, always later (never inside the call), on the game
/// thread via <see cref="MainThread"/>. Nothing here blocks the frame. Calls may overlap and
/// their answers may arrive in any order. Use it from the game thread only.
/// </summary>
public sealed class PlayFabClient
{
    private const string TicketHeader = "X-Authorization";

    // The reader or writer of one request or answer type, made when the game is compiled.
    private static JsonTypeInfo<T> Json<T>() =>
        WireJson.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new InvalidOperationException($"{typeof(T).Name} is not among the backend's JSON types.");

    // A count of the run's live requests, not game state: it belongs to the run's set-up, which a
    // reset never touches, and a call counts itself down in the holder it counted itself up in.
    private sealed class Counter
    {
        /// <summary>
        /// A field and not a property, because the interlocked and volatile operations need a
        /// reference to it.
        /// </summary>
        public int Value;
    }

    private static Counter InFlight => Velmora.Platform.ServiceTable.Setup.GetOrAdd(static () => new Counter());

    /// <summary>
    /// Null until a login is accepted, which also makes it the logged-in flag. It is written in the
    /// posted login callback and read at the start of Send, both on the game thread, so it needs no
    /// lock. A later login replaces it.
    /// </summary>
    private string? _sessionTicket;

    /// <summary>The run's calls (of every client) still waiting for their answer to be posted to the game thread.</summary>
    public static int CallsInFlight => Volatile.Read(ref InFlight.Value);

    public PlayFabClient(PlayFabClientSettings? settings = null)
    {
        Settings = settings ?? new PlayFabClientSettings();
    }

    /// <summary>The game's one client.</summary>
    public static PlayFabClient Default { get; } = new();

    /// <summary>
    /// Consulted on each call for the address and the timeout, and on login for the title id.
    /// </summary>
    public PlayFabClientSettings Settings { get; }

    /// <summary>The own backend id once a login has succeeded.</summary>
    public string? PlayFabId { get; private set; }

    /// <summary>True once a login has succeeded.</summary>
    public bool IsClientLoggedIn() => _sessionTicket is not null;

    /// <summary>
    /// Fills in the title id from the settings when the request has none; an id given by the caller
    /// wins. The copy made by "with" leaves the caller's request untouched. A null request passes
    /// through, and Send reports it as InvalidParams.
    /// </summary>
    public void LoginWithCustomID(LoginWithCustomIDRequest request, Action<LoginResult>? resultCallback, Action<PlayFabError>? errorCallback)
    {
        if (request is not null && string.IsNullOrEmpty(request.TitleId) && Settings.TitleId.Length > 0)
        {
            request = request with { TitleId = Settings.TitleId };
        }
        // Goes out without a ticket, since this is the call that obtains one. The check demands
        // both the ticket and the id, so the two are stored together or not at all.
        Send(Calls.LoginWithCustomID, request, authenticated: false, resultCallback, errorCallback,
            check: r => string.IsNullOrEmpty(r.SessionTicket) || string.IsNullOrEmpty(r.PlayFabId)
                ? "the login answer has no PlayFabId or SessionTicket"
                : null,
            onAccepted: r =>
            {
                // Stored before the caller's success callback runs, so that callback can already
                // make calls that need a login.
                _sessionTicket = r.SessionTicket;
                PlayFabId = r.PlayFabId;
            });
    }

    /// <summary>
    /// An answer without a profile is reported as MalformedResponse, so a success callback can rely
    /// on PlayerProfile being set.
    /// </summary>
    public void GetPlayerProfile(GetPlayerProfileRequest request, Action<GetPlayerProfileResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Send(Calls.GetPlayerProfile, request, authenticated: true, resultCallback, errorCallback,
            check: r => r.PlayerProfile is null ? "the answer has no PlayerProfile" : null);

    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Send(Calls.UpdateUserTitleDisplayName, request, authenticated: true, resultCallback, errorCallback);

    /// <summary>
    /// Absent data becomes an empty dictionary, so "nothing stored" reaches the caller as a success
    /// it can read without a null test.
    /// </summary>
    public void GetUserPublisherData(GetUserDataRequest request, Action<GetUserDataResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Send(Calls.GetUserPublisherData, request, authenticated: true, resultCallback, errorCallback,
            fix: r => r.Data ??= new Dictionary<string, UserDataRecord>());

    public void UpdateUserPublisherData(UpdateUserDataRequest request, Action<UpdateUserDataResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Send(Calls.UpdateUserPublisherData, request, authenticated: true, resultCallback, errorCallback);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Send(Calls.UpdatePlayerStatistics, request, authenticated: true, resultCallback, errorCallback);

    /// <summary>
    /// A board without entries arrives as a success with an empty list, not as null and not as an
    /// error.
    /// </summary>
    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Send(Calls.GetLeaderboard, request, authenticated: true, resultCallback, errorCallback,
            fix: r => r.Leaderboard ??= new List<PlayerLeaderboardEntry>());

    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Send(Calls.GetLeaderboardAroundPlayer, request, authenticated: true, resultCallback, errorCallback,
            fix: r => r.Leaderboard ??= new List<PlayerLeaderboardEntry>());

    public void GetTitleData(GetTitleDataRequest request, Action<GetTitleDataResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Send(Calls.GetTitleData, request, authenticated: true, resultCallback, errorCallback,
            fix: r => r.Data ??= new Dictionary<string, string>());

    /// <summary>
    /// An empty URL counts as an error here, since the caller would have nothing to download from.
    /// </summary>
    public void GetContentDownloadUrl(GetContentDownloadUrlRequest request, Action<GetContentDownloadUrlResult>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Send(Calls.GetContentDownloadUrl, request, authenticated: true, resultCallback, errorCallback,
            check: r => string.IsNullOrEmpty(r.URL) ? "the answer has no URL" : null);

    /// <summary>
    /// The one call that Send does not repeat after a lost connection, so its caller sees that
    /// error after a single attempt.
    /// </summary>
    public void WriteTitleEvent(WriteTitleEventRequest request, Action<WriteEventResponse>? resultCallback, Action<PlayFabError>? errorCallback) =>
        Send(Calls.WriteTitleEvent, request, authenticated: true, resultCallback, errorCallback);

    /// <summary>
    /// Runs one call from start to finish. Tests that need no network come first, in the order
    /// request, login, address, and their errors are posted like any other. The optional hooks have
    /// distinct jobs: fix fills gaps in a parsed result, check returns a problem text or null, and
    /// onAccepted updates the client's own state.
    /// </summary>
    private void Send<TRequest, TResult>(
        ApiCall<TRequest, TResult> api,
        TRequest? request,
        bool authenticated,
        Action<TResult>? onSuccess,
        Action<PlayFabError>? onError,
        Func<TResult, string?>? check = null,
        Action<TResult>? fix = null,
        Action<TResult>? onAccepted = null)
        where TRequest : class
        where TResult : class
    {
        var call = api.Name;
        if (request is null)
        {
            DeliverLater(onError, PlayFabError.Local(call, PlayFabErrorCode.InvalidParams, "no request was given"));
            return;
        }
        // Taken once on the calling thread, so a login that completes meanwhile does not change
        // the ticket of a request already under way.
        var ticket = _sessionTicket;
        if (authenticated && ticket is null)
        {
            DeliverLater(onError, PlayFabError.Local(call, PlayFabErrorCode.NotAuthenticated, "the client is not logged in"));
            return;
        }

        // The URL is the base address, "/Client/" and the call's name. An address that cannot be
        // parsed, such as one without a scheme, ends in the error callback instead of an
        // exception.
        if (!Uri.TryCreate(Settings.ResolveBaseAddress() + "/Client/" + call, UriKind.Absolute, out var url))
        {
            DeliverLater(onError, PlayFabError.Local(call, PlayFabErrorCode.ConnectionError, "the backend address setting is not a valid address"));
            return;
        }
        var timeout = Settings.RequestTimeout;
        // Serialised before the task starts, so changing the request object after the call returns
        // has no effect on what is sent.
        var body = JsonSerializer.Serialize(request, Json<TRequest>());
        var headers = authenticated
            ? new Dictionary<string, string> { [TicketHeader] = ticket! }
            : null;

        var inFlight = InFlight;
        // Counted before the task starts, so the call is included as soon as Send returns. Calls
        // rejected above are not counted.
        Interlocked.Increment(ref inFlight.Value);
        // Captured on the game thread, because the pool thread below needs to know where to post
        // the answer.
        var home = MainThread.Here;
        // The task is not awaited; its outcome reaches the caller through the post at its end.
        _ = Task.Run(async () =>
        {
            var response = await WebRequests.PostJsonAsync(url, body, headers, timeout).ConfigureAwait(false);
            // Timeouts and oversized answers are not repeated. The second try gets the full
            // timeout again, so a call can take longer than the one timeout set.
            if (response.Failure == WebFailure.Connection && IsSafeToRepeat(call))
            {
                // A kept-alive connection the server had already closed: one more try on a fresh one.
                response = await WebRequests.PostJsonAsync(url, body, headers, timeout).ConfigureAwait(false);
            }
            TResult? result = null;
            PlayFabError? error;
            // Covers what Interpret does not catch itself, such as an exception from a fix or
            // check hook. Without it the task would end with neither callback posted.
            try
            {
                error = Interpret(call, response, check, fix, out result);
            }
            catch (Exception e)
            {
                error = PlayFabError.Local(call, PlayFabErrorCode.MalformedResponse, "the answer could not be read: " + e.Message);
            }

            home.Post(() =>
            {
                // A null error means success and guarantees a result. The client's own state is
                // updated first, and that happens even if the caller gave no callback.
                if (error is null)
                {
                    onAccepted?.Invoke(result!);
                    onSuccess?.Invoke(result!);
                }
                else
                {
                    onError?.Invoke(error);
                }
            });
            // Comes after the post, so a count of zero means that the answers are queued for the
            // game thread, though their callbacks may not have run yet.
            Interlocked.Decrement(ref inFlight.Value);
        });
    }

    /// <summary>
    /// Every call but a title event gives the same outcome when sent twice; an event sent
    /// twice would be counted twice.
    /// </summary>
    internal static bool IsSafeToRepeat(string call) => call != Calls.WriteTitleEvent.Name;

    /// <summary>
    /// Posts even though the caller is already on the game thread, so the callback runs after the
    /// call has returned, just as with a real answer.
    /// </summary>
    private static void DeliverLater(Action<PlayFabError>? onError, PlayFabError error) =>
        MainThread.Post(() => onError?.Invoke(error));

    /// <summary>Turns an exchange into a result, or into the one error value the caller sees.</summary>
    internal static PlayFabError? Interpret<TResult>(
        string call,
        WebReply response,
        Func<TResult, string?>? check,
        Action<TResult>? fix,
        out TResult? result)
        where TResult : class
    {
        // Stays null on each error path and is set in one place, after the checks have passed.
        result = null;
        // Exchanges that failed before a usable answer arrived are settled here. Otherwise the
        // body is examined, whatever its HTTP status, because an error answer carries its details
        // there.
        switch (response.Failure)
        {
            case WebFailure.Timeout:
                return PlayFabError.Local(call, PlayFabErrorCode.RequestTimeout, response.FailureText ?? "the request timed out");
            case WebFailure.Connection:
                return PlayFabError.Local(call, PlayFabErrorCode.ConnectionError, response.FailureText ?? "no connection to the backend");
            case WebFailure.TooLarge:
                return PlayFabError.Local(call, PlayFabErrorCode.MalformedResponse, response.FailureText ?? "the answer is too large");
        }

        var status = response.StatusCode;
        JsonDocument document;
        try
        {
            // A missing body is parsed as empty text, which is not valid JSON, so it takes the
            // same path as garbled text. Nesting deeper than 64 levels ends there too.
            document = JsonDocument.Parse(response.Body ?? "", new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException)
        {
            return Unshaped(call, status, "the answer is not JSON");
        }

        // The document must stay open while its elements are read. The parsed result and the error
        // texts are separate objects and outlive it.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Unshaped(call, status, "the answer is not a JSON object");
            }

            // Looked at before the status, so a body that names an error is reported as that error
            // even if it came with HTTP 200.
            if (root.TryGetProperty(Envelope.Error, out var errorName) && errorName.ValueKind == JsonValueKind.String)
            {
                return FromErrorBody(call, status, root, errorName.GetString()!);
            }

            // Success needs three things: HTTP status 200, a code of 200 in the body and an object
            // as data. For example, 200 and 200 with an array as data is still malformed.
            if (status != 200
                || !root.TryGetProperty(Envelope.Code, out var code) || code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out var okCode) || okCode != 200
                || !root.TryGetProperty(Envelope.Data, out var data) || data.ValueKind != JsonValueKind.Object)
            {
                return Unshaped(call, status, "the answer has neither data nor an error");
            }

            TResult? parsed;
            try
            {
                parsed = data.Deserialize(Json<TResult>());
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or FormatException or InvalidOperationException)
            {
                // The failed conversion becomes an ordinary error value that keeps the HTTP
                // status, which the general catch in Send would lose.
                return Unshaped(call, status, "the answer's data has the wrong shape: " + e.Message);
            }
            if (parsed is null)
            {
                return Unshaped(call, status, "the answer's data is empty");
            }

            // Runs before the check, so the check sees the result with its gaps already filled.
            fix?.Invoke(parsed);
            var problem = check?.Invoke(parsed);
            if (problem is not null)
            {
                return Unshaped(call, status, problem);
            }
            result = parsed;
            return null;
        }
    }

    /// <summary>
    /// Builds the error from the server's own description. Fields that are missing or of the wrong
    /// type are tolerated: the number falls back to 0 and the texts to null.
    /// </summary>
    private static PlayFabError FromErrorBody(string call, int status, JsonElement root, string name)
    {
        var number = root.TryGetProperty(Envelope.ErrorCode, out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var v) ? v : 0;
        var message = root.TryGetProperty(Envelope.ErrorMessage, out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
        var httpStatus = root.TryGetProperty(Envelope.Status, out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;

        PlayFabErrorCode code;
        // Enum.TryParse also accepts numbers and comma-separated lists, so the name must first be
        // plain letters and digits that do not begin with a digit. "1000" or "A,B" is therefore
        // not taken as a name. IsDefined confirms that the value really is a member.
        if (name.Length > 0 && name.All(char.IsAsciiLetterOrDigit) && !char.IsAsciiDigit(name[0])
            && Enum.TryParse(name, ignoreCase: false, out PlayFabErrorCode byName) && Enum.IsDefined(byName))
        {
            code = byName;
        }
        else if (number > 999 && Enum.IsDefined((PlayFabErrorCode)number))
        {
            // The number is used when the name is not recognised. It must be above 999 and
            // defined: an unknown name with 999 ends as Unknown.
            code = (PlayFabErrorCode)number;
        }
        else
        {
            code = PlayFabErrorCode.Unknown;
        }

        // An unrecognised error keeps the server's name, so the log still tells what it was; a
        // recognised one shows the enum's name. If the server sent no message, this name serves as
        // the message too.
        var shownName = code == PlayFabErrorCode.Unknown && name.Length > 0 ? Printable(name) : code.ToString();
        return new PlayFabError(call, code, shownName, Printable(message ?? shownName), status, httpStatus is null ? null : Printable(httpStatus));
    }

    /// <summary>
    /// Common form for answers that arrived but cannot be used. It keeps the HTTP status, which
    /// helps tell a broken answer from a proxy's error page.
    /// </summary>
    private static PlayFabError Unshaped(string call, int status, string what) =>
        new(call, PlayFabErrorCode.MalformedResponse, nameof(PlayFabErrorCode.MalformedResponse), what, status, null);

    // Server texts end up in the log: keep them to one short line.
    private static string Printable(string text)
    {
        // Line breaks and other control characters become spaces one for one, so the length stays
        // the same.
        var clean = new string(text.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        // Text of up to 500 characters is kept whole; anything longer is cut to 500 plus the
        // ellipsis, 501 at most.
        return clean.Length <= 500 ? clean : clean[..500] + "…";
    }
}
