/*
 * Answers the protocol's client calls from a table that maps a call name to its handler. The
 * constructor fills that table, and nothing here changes it afterwards. A handler reads and checks
 * the request's fields, asks the store, the title data or the content folder, and builds a typed
 * answer; a refused request leaves as an ApiException. Login makes the session ticket, so it runs
 * without one, while the other handlers take the caller's identity from Call.Self. The helpers at
 * the end settle whose data a call touches and which parts of a profile it shows.
 */
using System.Security.Cryptography;
using Velmora.Protocol;

namespace Velmora.Backend;

/// <summary>
/// One call of the table. A class, not a tuple: a dictionary over a reference type runs on the
/// framework's ready-compiled shared code instead of being compiled at start-up.
/// </summary>
internal sealed record CallEntry(bool NeedsTicket, Func<Call, Task<object>> Run);

/// <summary>One incoming call, after the ticket check: its fields and whose call it is.</summary>
internal sealed record Call(Fields Body, string? PlayerId, HttpContext Http)
{
    /// <summary>The caller's own id (only for calls that need a ticket).</summary>
    public string Self => PlayerId ?? throw new InvalidOperationException("call without a session");
}

/// <summary>The calls of the protocol: checks of each request and the answer it gets.</summary>
internal sealed class ClientCalls
{
    /// <summary>
    /// Limits a player id named in a request. A longer one is refused as a bad field and never
    /// reaches the store.
    /// </summary>
    private const int MaxIdLength = 32;
    /// <summary>
    /// Shared by statistic names, player data keys and title data keys. It is measured on the text
    /// as sent, before DataKey trims it, so 128 letters and one trailing space are refused.
    /// </summary>
    private const int MaxNameLength = 128;
    /// <summary>
    /// Upper bound of MaxResultsCount in both leaderboard calls. A request for 101 rows is refused,
    /// not cut down to 100.
    /// </summary>
    private const int MaxLeaderboardResults = 100;

    private readonly BackendOptions _options;
    private readonly BackendStore _store;
    private readonly TitleData _titleData;
    private readonly TitleSettings _settings;
    private readonly ContentFolder _content;
    /// <summary>
    /// Asked per request, since the address may depend on it. "/Content/" is appended to the
    /// result, so a trailing slash in it would show up doubled in the URL.
    /// </summary>
    private readonly Func<HttpContext, string> _baseAddress;

    public ClientCalls(BackendOptions options, BackendStore store, TitleData titleData, TitleSettings settings, ContentFolder content, Func<HttpContext, string> baseAddress)
    {
        _options = options;
        _store = store;
        _titleData = titleData;
        _settings = settings;
        _content = content;
        _baseAddress = baseAddress;
        // Names match by exact case. Dictionary.Add throws on a name that is already there, so
        // registering a call twice stops construction instead of quietly replacing a handler. The
        // lambda awaits the handler because a Task<TResult> cannot be converted to Task<object>.
        var table = new Dictionary<string, CallEntry>(StringComparer.Ordinal);
        // Each handler returns the answer type its call promises the client.
        void Add<TRequest, TResult>(ApiCall<TRequest, TResult> api, bool needsTicket, Func<Call, Task<TResult>> run)
            where TRequest : class
            where TResult : class =>
            table.Add(api.Name, new(needsTicket, async c => await run(c).ConfigureAwait(false)));
        // The one entry that needs no ticket. Its handler must not touch call.Self, which throws
        // when there is no player id.
        Add(Calls.LoginWithCustomID, false, LoginWithCustomID);
        // Handlers without asynchronous work are wrapped in Task.FromResult. What they throw still
        // ends up in the returned task, because the wrapper made by Add is itself async.
        Add(Calls.GetPlayerProfile, true, c => Task.FromResult(GetPlayerProfile(c)));
        Add(Calls.UpdateUserTitleDisplayName, true, UpdateUserTitleDisplayName);
        Add(Calls.GetAccountInfo, true, c => Task.FromResult(GetAccountInfo(c)));
        Add(Calls.GetUserPublisherData, true, c => Task.FromResult(GetData(c, DataKind.Publisher)));
        Add(Calls.UpdateUserPublisherData, true, c => UpdateData(c, DataKind.Publisher));
        Add(Calls.GetUserData, true, c => Task.FromResult(GetData(c, DataKind.User)));
        Add(Calls.UpdateUserData, true, c => UpdateData(c, DataKind.User));
        // Read-only data has a read entry but no update entry, so no call in this table lets a
        // client write that kind.
        Add(Calls.GetUserReadOnlyData, true, c => Task.FromResult(GetData(c, DataKind.ReadOnly)));
        Add(Calls.GetPlayerStatistics, true, c => Task.FromResult(GetPlayerStatistics(c)));
        Add(Calls.GetPlayerCombinedInfo, true, c => Task.FromResult(GetPlayerCombinedInfo(c)));
        Add(Calls.UpdatePlayerStatistics, true, UpdatePlayerStatistics);
        Add(Calls.GetLeaderboard, true, c => Task.FromResult(GetLeaderboard(c)));
        Add(Calls.GetLeaderboardAroundPlayer, true, c => Task.FromResult(GetLeaderboardAroundPlayer(c)));
        Add(Calls.GetTitleData, true, c => Task.FromResult(GetTitleData(c)));
        Add(Calls.GetContentDownloadUrl, true, c => Task.FromResult(GetContentDownloadUrl(c)));
        Add(Calls.WriteTitleEvent, true, WriteEvent);
        Add(Calls.WritePlayerEvent, true, WriteEvent);
        Table = table;
    }

    /// <summary>Call name to whether it needs a ticket and its handler.</summary>
    public IReadOnlyDictionary<string, CallEntry> Table { get; }

    /// <summary>
    /// Unix milliseconds from the options' clock, read anew at each use. A handler that needs one
    /// instant twice must keep it in a local, as login does for the login time and the ticket's
    /// expiry.
    /// </summary>
    private long Now => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task<LoginResult> LoginWithCustomID(Call call)
    {
        // With required set, String throws on an absent or empty field and does not return null,
        // which is what makes the null-forgiving mark valid here and in the other required reads.
        var customId = call.Body.String(nameof(LoginWithCustomIDRequest.CustomId), 100, required: true, allowed: NotControl)!;
        var create = call.Body.Bool(nameof(LoginWithCustomIDRequest.CreateAccount), false);
        // 32 random bytes are 44 Base64 characters with one '=' of padding, so the ticket is 43
        // characters long.
        var ticket = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = Now;
        var country = Country(call.Http);
        // A connection without a remote address is passed on as "unknown". Callers of that sort
        // are not told apart when the store applies the accounts-per-minute limit.
        var address = call.Http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // The store is given the hash of the ticket, while the ticket itself goes to the client in
        // the answer. The expiry is counted from the same instant as the login: a lifetime of one
        // hour adds 3,600,000 to now.
        var login = await _store.LoginAsync(customId, create, country, BackendStore.Hash(ticket), now,
            now + (long)_options.TicketLifetime.TotalMilliseconds, address, _options.AccountsPerMinutePerAddress).ConfigureAwait(false);
        if (login is null)
        {
            throw new ApiException(ApiError.AccountNotFound, "No account has this custom id (and CreateAccount was not set).");
        }
        // Asked for with the login, the payload is read as the player now logged in.
        var wanted = call.Body.Object(nameof(LoginWithCustomIDRequest.InfoRequestParameters));
        // The player id is passed as both the subject and the caller, so Payload applies the
        // owner's rights and includes private data and statistics. LastLoginTime tells of the
        // login before this one and is null if the store reports none.
        return new LoginResult
        {
            PlayFabId = login.PlayerId,
            SessionTicket = ticket,
            NewlyCreated = login.NewlyCreated,
            LastLoginTime = Time(login.PreviousLogin),
            InfoResultPayload = wanted is null ? null : Payload(wanted, login.PlayerId, login.PlayerId),
        };
    }

    private GetPlayerProfileResult GetPlayerProfile(Call call)
    {
        var id = TargetPlayer(call);
        var player = _store.FindPlayer(id) ?? throw NoSuchPlayer();
        // Without ProfileConstraints the display name is shown. Once that object is sent, its
        // flags decide, and a missing ShowDisplayName hides the name.
        var show = Constraints(call.Body, defaultShowName: true);
        // Created and LastLogin are added here because the shared Profile helper does not fill
        // them. They are sent whatever the constraints say.
        var profile = Profile(player.Id, player.DisplayName, player.CountryCode, player.AvatarUrl, show) with
        {
            Created = Time(player.Created),
            LastLogin = Time(player.LastLogin),
        };
        return new GetPlayerProfileResult { PlayerProfile = profile };
    }

    private async Task<UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayName(Call call)
    {
        OwnDataOnly(call);
        // The fixed cap is applied first, by the field reader; the title's own, configurable range
        // follows below.
        var name = call.Body.String(nameof(UpdateUserTitleDisplayNameRequest.DisplayName), TitleSettings.MaxDisplayNameLength, required: true, allowed: IsVisibleNameChar)!;
        // A plain space passes IsVisibleNameChar, so a name made of nothing but spaces gets this
        // far and has to be stopped separately.
        if (string.IsNullOrWhiteSpace(name))
        {
            throw ApiException.InvalidField(nameof(UpdateUserTitleDisplayNameRequest.DisplayName), "DisplayName must hold something besides spaces.");
        }
        // Length counts UTF-16 units, so an emoji outside the basic plane counts as two. The name
        // is not trimmed: spaces at its ends count towards the range and are stored. Both bounds
        // are themselves allowed lengths.
        if (name.Length < _settings.DisplayNameMinLength || name.Length > _settings.DisplayNameMaxLength)
        {
            throw ApiException.InvalidField(nameof(UpdateUserTitleDisplayNameRequest.DisplayName),
                $"DisplayName must be {_settings.DisplayNameMinLength} to {_settings.DisplayNameMaxLength} characters long.");
        }
        // Whether the name is already taken is left to the store, which is told if this title
        // wants unique names. The answer is built after the write has finished, so a failed write
        // never reports the new name.
        await _store.SetDisplayNameAsync(call.Self, name, _settings.UniqueDisplayNames).ConfigureAwait(false);
        return new UpdateUserTitleDisplayNameResult { DisplayName = name };
    }

    /// <summary>
    /// Works for another player's id as well as the caller's own. An unknown id ends as
    /// AccountNotFound before AccountInfo is given a row.
    /// </summary>
    private GetAccountInfoResult GetAccountInfo(Call call) =>
        new GetAccountInfoResult { AccountInfo = AccountInfo(_store.FindPlayer(TargetPlayer(call)) ?? throw NoSuchPlayer()) };

    /// <summary>
    /// The account as the API describes it. The custom id is not in it: the server keeps
    /// only a keyed hash of it.
    /// </summary>
    private static UserAccountInfo AccountInfo(PlayerRow player) => new()
    {
        PlayFabId = player.Id,
        Created = Time(player.Created)!.Value,
        TitleInfo = new UserTitleInfo
        {
            DisplayName = player.DisplayName,
            Origination = "CustomId",
            Created = Time(player.Created)!.Value,
            LastLogin = Time(player.LastLogin),
            FirstLogin = Time(player.Created)!.Value,
        },
    };

    /// <summary>
    /// Publisher data, the player's title data or their read-only data. Another player's shows
    /// only what they wrote as public. With IfChangedFromDataVersion at or above the stored
    /// version, only the version comes back.
    /// </summary>
    private GetUserDataResult GetData(Call call, DataKind kind)
    {
        // Reading another player is allowed; comparing this id with call.Self further down is what
        // limits such a read to public rows.
        var id = TargetPlayer(call);
        var keys = DataKeys(call.Body, nameof(GetUserDataRequest.Keys), 100);
        // The fallback is not held to the range, so an absent field gives -1, which lies below any
        // version from 0 up, and the data is sent. With version 5 stored, a request naming 5 gets
        // an empty set and one naming 4 gets the data.
        var since = call.Body.Long(nameof(GetUserDataRequest.IfChangedFromDataVersion), -1, 0, long.MaxValue);
        // The version comes from this row, fetched before the data. Should a write land between
        // the two reads, the client gets newer data under an older version and fetches again next
        // time; the reverse order could hide that write from it.
        var player = _store.FindPlayer(id) ?? throw NoSuchPlayer();
        var version = Version(player, kind);
        return new GetUserDataResult
        {
            Data = version > since ? Records(_store.ReadData(id, keys, publicOnly: id != call.Self, kind)) : new(),
            DataVersion = version,
        };
    }

    /// <summary>
    /// The three kinds have separate counters, so a write to one kind need not make clients reload
    /// another. The last arm catches whatever is not named above, so a new DataKind would report
    /// the read-only version until it gets its own arm.
    /// </summary>
    private static long Version(PlayerRow player, DataKind kind) => kind switch
    {
        DataKind.Publisher => player.DataVersion,
        DataKind.User => player.UserDataVersion,
        _ => player.ReadOnlyDataVersion,
    };

    /// <summary>
    /// ToDictionary throws on a repeated key, so the rows passed in must hold each key once.
    /// </summary>
    private static Dictionary<string, UserDataRecord> Records(List<DataRow> rows) =>
        rows.ToDictionary(
            r => r.Key,
            r => new UserDataRecord { Value = r.Value, LastUpdated = Time(r.Updated)!.Value, Permission = r.IsPublic ? "Public" : "Private" },
            StringComparer.Ordinal);

    /// <summary>
    /// Ownership and all field checks come before the single store call, so a request refused by
    /// them changes nothing.
    /// </summary>
    private async Task<UpdateUserDataResult> UpdateData(Call call, DataKind kind)
    {
        OwnDataOnly(call);
        // An absent Data or KeysToRemove becomes an empty list, which spares the steps below a
        // null case. Each may name up to 10 keys. A null value is kept as null and handed to the
        // store that way.
        var data = call.Body.StringMap(nameof(UpdateUserDataRequest.Data), 10, MaxNameLength, NotControl) ?? Array.Empty<KeyValuePair<string, string?>>();
        var remove = DataKeys(call.Body, nameof(UpdateUserDataRequest.KeysToRemove), 10) ?? Array.Empty<string>();
        var trimmed = new List<KeyValuePair<string, string?>>(data.Count);
        foreach (var (key, value) in data)
        {
            var clean = DataKey(nameof(UpdateUserDataRequest.Data), key);
            // Trimming can make two keys equal: "a" and " a" both become "a". The field reader
            // also lets a property name through twice. With 10 entries at most, a plain scan is
            // enough.
            if (trimmed.Any(t => t.Key == clean)) throw ApiException.InvalidField(nameof(UpdateUserDataRequest.Data), $"Data names the key \"{clean}\" twice.");
            trimmed.Add(new(clean, value));
        }
        // Either list alone is enough, so a call that just removes keys is valid.
        if (trimmed.Count == 0 && remove.Count == 0)
        {
            throw ApiException.InvalidParams("Data or KeysToRemove must name at least one key.");
        }
        // The per-key size limits apply to publisher data; for the other kinds the loop runs over
        // an empty list. The trimmed key is looked up, so spaces around a key do not avoid its
        // limit. A null value has no length to check, and a value of exactly the limit passes.
        foreach (var (key, value) in kind == DataKind.Publisher ? trimmed : [])
        {
            if (value is not null && _options.MaxDataValueChars.TryGetValue(key, out var most) && value.Length > most)
                throw ApiException.InvalidField(nameof(UpdateUserDataRequest.Data), $"Data[\"{key}\"] is {value.Length} characters; at most {most} are kept under that key.");
        }
        // Read without regard to case, and private when absent. The one setting covers all keys
        // written by this call. An empty string is not the same as absent and is refused.
        var isPublic = call.Body.String(nameof(UpdateUserDataRequest.Permission), 16)?.ToLowerInvariant() switch
        {
            null or "private" => false,
            "public" => true,
            _ => throw ApiException.InvalidField(nameof(UpdateUserDataRequest.Permission), "Permission must be \"Public\" or \"Private\"."),
        };
        // Writes and removals travel in one store call together with the player's total size
        // limit. The version it returns is the number a client can later send as
        // IfChangedFromDataVersion.
        var version = await _store.WriteDataAsync(call.Self, trimmed, remove, isPublic, Now, _options.MaxDataBytesPerPlayer, kind).ConfigureAwait(false);
        return new UpdateUserDataResult { DataVersion = version };
    }

    /// <summary>Data keys as the API takes them: trimmed of white space, never empty, never starting with '!' (reserved).</summary>
    private static string DataKey(string field, string key)
    {
        // Trimming has to come first: " !x" would otherwise pass the test for a leading '!', and a
        // key of spaces would not look empty.
        var clean = key.Trim();
        return clean.Length == 0 || clean[0] == '!'
            ? throw ApiException.InvalidField(field, $"{field} has a key that is empty or starts with '!'.")
            : clean;
    }

    /// <summary>
    /// An absent field stays null and is passed on as null, which keeps "no list given" apart from
    /// an empty list.
    /// </summary>
    private static IReadOnlyList<string>? DataKeys(Fields body, string field, int maxItems) =>
        body.Strings(field, maxItems, MaxNameLength, NotControl)?.Select(k => DataKey(field, k)).ToList();

    private async Task<UpdatePlayerStatisticsResult> UpdatePlayerStatistics(Call call)
    {
        OwnDataOnly(call);
        // Tested before the statistics are read, so a title that has posting switched off gives
        // this answer even when the list itself is malformed.
        if (!_settings.ClientsMayPostStatistics)
        {
            throw new ApiException(ApiError.APINotEnabledForGameClientAccess, "This title does not let clients post statistics.");
        }
        // Between 1 and 25 entries: required refuses an empty list as well as a missing one.
        var updates = call.Body.Objects(nameof(UpdatePlayerStatisticsRequest.Statistics), 25, required: true)!;
        // Select is lazy, so ToList is what runs the checks on all entries before the store is
        // called. One bad entry therefore refuses the whole batch, with nothing written.
        var values = updates
            .Select(u =>
            {
                var name = u.String(nameof(StatisticUpdate.StatisticName), MaxNameLength, required: true, allowed: IsKeyChar)!;
                // The fallback 0 is never returned, because the value is required. How a new value
                // combines with the stored one comes from the title's settings, not from the
                // request.
                return (name, u.Int(nameof(StatisticUpdate.Value), 0, int.MinValue, int.MaxValue, required: true), _settings.AggregationOf(name));
            })
            .ToList();
        await _store.WriteStatisticsAsync(call.Self, values, Now).ConfigureAwait(false);
        return new UpdatePlayerStatisticsResult();
    }

    private GetPlayerStatisticsResult GetPlayerStatistics(Call call)
    {
        // The read is for call.Self, and a PlayFabId in the body is not looked at. Absent names
        // are passed on as null.
        var names = call.Body.Strings(nameof(GetPlayerStatisticsRequest.StatisticNames), 100, MaxNameLength, IsKeyChar);
        return new GetPlayerStatisticsResult { Statistics = Statistics(call.Self, names) };
    }

    /// <summary>
    /// Makes no check of rights. Both callers pass the id of the player who is asking, and a new
    /// caller has to keep to that.
    /// </summary>
    private List<StatisticValue> Statistics(string playerId, IReadOnlyList<string>? names) =>
        _store.ReadStatistics(playerId, names).Select(s => new StatisticValue { StatisticName = s.Name, Value = s.Value }).ToList();

    private GetPlayerCombinedInfoResult GetPlayerCombinedInfo(Call call)
    {
        // Required here, while at login the same object is optional and its absence just means no
        // payload.
        var wanted = call.Body.Object(nameof(GetPlayerCombinedInfoRequest.InfoRequestParameters)) ?? throw ApiException.InvalidField(nameof(GetPlayerCombinedInfoRequest.InfoRequestParameters), "InfoRequestParameters is required.");
        var id = TargetPlayer(call);
        _ = _store.FindPlayer(id) ?? throw NoSuchPlayer();
        return new GetPlayerCombinedInfoResult { PlayFabId = id, InfoResultPayload = Payload(wanted, id, call.Self) };
    }

    /// <summary>
    /// The parts of a player's information that <paramref name="wanted"/> (InfoRequestParameters)
    /// asks for, read with the caller's rights: another player's data shows only its public keys,
    /// and their statistics are not handed out. The title keeps no inventory, currencies or
    /// characters, so those come back empty when asked for.
    /// </summary>
    private PlayerCombinedInfoResultPayload Payload(Fields wanted, string id, string caller)
    {
        var player = _store.FindPlayer(id) ?? throw NoSuchPlayer();
        // Settles what may be read below: private data keys and statistics are for the owner.
        var own = id == caller;
        // When the flag is not set the result is null and the key list is not even looked at, so a
        // malformed list is refused only if its data was asked for.
        Dictionary<string, UserDataRecord>? Data(string flag, string keysField, DataKind kind) =>
            wanted.Bool(flag, false) ? Records(_store.ReadData(id, DataKeys(wanted, keysField, 100), publicOnly: !own, kind)) : null;
        // The constraints are read from inside InfoRequestParameters, not from the top level of
        // the request.
        var profile = wanted.Bool(nameof(PlayerCombinedInfoRequestParams.GetPlayerProfile), false)
            ? Profile(player.Id, player.DisplayName, player.CountryCode, player.AvatarUrl, Constraints(wanted, defaultShowName: true)) with
            {
                Created = Time(player.Created),
                LastLogin = Time(player.LastLogin),
            }
            : null;
        // Three outcomes: null when not asked for, the list for the owner, and a refusal for
        // anyone else. The refusal fails the whole call, not just this part.
        var statistics = wanted.Bool(nameof(PlayerCombinedInfoRequestParams.GetPlayerStatistics), false)
            ? own ? Statistics(id, wanted.Strings(nameof(PlayerCombinedInfoRequestParams.PlayerStatisticNames), 100, MaxNameLength, IsKeyChar))
                  : throw new ApiException(ApiError.NotAuthorized, "A player's statistics are read by that player only.")
            : null;
        // A part that was not asked for stays null, which a client can tell from one that was
        // asked for and is empty. The two data versions are filled in whatever flags are set.
        return new PlayerCombinedInfoResultPayload
        {
            AccountInfo = wanted.Bool(nameof(PlayerCombinedInfoRequestParams.GetUserAccountInfo), false) ? AccountInfo(player) : null,
            UserData = Data(nameof(PlayerCombinedInfoRequestParams.GetUserData), nameof(PlayerCombinedInfoRequestParams.UserDataKeys), DataKind.User),
            UserDataVersion = player.UserDataVersion,
            UserReadOnlyData = Data(nameof(PlayerCombinedInfoRequestParams.GetUserReadOnlyData), nameof(PlayerCombinedInfoRequestParams.UserReadOnlyDataKeys), DataKind.ReadOnly),
            UserReadOnlyDataVersion = player.ReadOnlyDataVersion,
            PlayerStatistics = statistics,
            PlayerProfile = profile,
            TitleData = wanted.Bool(nameof(PlayerCombinedInfoRequestParams.GetTitleData), false) ? _titleData.Get(wanted.Strings(nameof(PlayerCombinedInfoRequestParams.TitleDataKeys), 100, MaxNameLength, NotControl)) : null,
            UserInventory = wanted.Bool(nameof(PlayerCombinedInfoRequestParams.GetUserInventory), false) ? new List<object>() : null,
            UserVirtualCurrency = wanted.Bool(nameof(PlayerCombinedInfoRequestParams.GetUserVirtualCurrency), false) ? new Dictionary<string, int>() : null,
            CharacterList = wanted.Bool(nameof(PlayerCombinedInfoRequestParams.GetCharacterList), false) ? new List<object>() : null,
        };
    }

    private GetLeaderboardResult GetLeaderboard(Call call)
    {
        var name = call.Body.String(nameof(GetLeaderboardRequest.StatisticName), MaxNameLength, required: true, allowed: IsKeyChar)!;
        // Positions start at 0. Values outside the ranges here and on the next line are refused,
        // not clamped.
        var start = call.Body.Int(nameof(GetLeaderboardRequest.StartPosition), 0, 0, 1_000_000);
        var count = call.Body.Int(nameof(GetLeaderboardRequest.MaxResultsCount), 10, 1, MaxLeaderboardResults);
        // Hides the name inside the nested profile unless it is asked for. The entry's own
        // DisplayName is filled in either way.
        var show = Constraints(call.Body, defaultShowName: false);
        return new GetLeaderboardResult { Leaderboard = Entries(_store.ReadLeaderboard(name, start, count), show) };
    }

    private GetLeaderboardAroundPlayerResult GetLeaderboardAroundPlayer(Call call)
    {
        // Centres the board on the named player, or on the caller when none is named.
        var id = TargetPlayer(call);
        var name = call.Body.String(nameof(GetLeaderboardAroundPlayerRequest.StatisticName), MaxNameLength, required: true, allowed: IsKeyChar)!;
        var count = call.Body.Int(nameof(GetLeaderboardAroundPlayerRequest.MaxResultsCount), 10, 1, MaxLeaderboardResults);
        var show = Constraints(call.Body, defaultShowName: false);
        return new GetLeaderboardAroundPlayerResult { Leaderboard = Entries(_store.ReadAroundPlayer(name, id, count), show) };
    }

    private GetTitleDataResult GetTitleData(Call call)
    {
        // Unlike player data keys, these do not go through DataKey: they are looked up untrimmed
        // and may start with '!'.
        var keys = call.Body.Strings(nameof(GetTitleDataRequest.Keys), 100, MaxNameLength, NotControl);
        return new GetTitleDataResult { Data = _titleData.Get(keys) };
    }

    private GetContentDownloadUrlResult GetContentDownloadUrl(Call call)
    {
        var key = call.Body.String(nameof(GetContentDownloadUrlRequest.Key), ContentFolder.MaxKeyLength, required: true)!;
        var method = call.Body.String(nameof(GetContentDownloadUrlRequest.HttpMethod), 8);
        // Read for its type check alone: a value that is not a boolean is refused, while true and
        // false lead to the same URL.
        _ = call.Body.Bool(nameof(GetContentDownloadUrlRequest.ThruCDN), true);
        // An absent method is accepted, and case does not matter, so "get" passes.
        if (method is not null && !string.Equals(method, "GET", StringComparison.OrdinalIgnoreCase) && !string.Equals(method, "HEAD", StringComparison.OrdinalIgnoreCase))
        {
            throw ApiException.InvalidField(nameof(GetContentDownloadUrlRequest.HttpMethod), "Content can only be read (HttpMethod GET or HEAD).");
        }
        // Find also returns null for a key that is not plain. Testing the key first keeps the two
        // answers apart: InvalidParams for a bad key, ContentNotFound for a good key without a
        // file.
        if (!ContentFolder.IsPlainKey(key))
        {
            throw ApiException.InvalidField(nameof(GetContentDownloadUrlRequest.Key), "Key must be a relative file path of plain names.");
        }
        if (_content.Find(key) is null)
        {
            throw new ApiException(ApiError.ContentNotFound, "There is no content file with this key.");
        }
        // Each segment is escaped by itself, so the slashes survive: "maps/level 1.bin" ends as
        // "/Content/maps/level%201.bin".
        return new GetContentDownloadUrlResult { URL = _baseAddress(call.Http) + "/Content/" + ContentFolder.EscapeKey(key) };
    }

    /// <summary>WriteTitleEvent and WritePlayerEvent: both are the player's, counted against the same daily limit.</summary>
    private async Task<WriteEventResponse> WriteEvent(Call call)
    {
        var name = call.Body.String(nameof(WriteTitleEventRequest.EventName), 64, required: true, allowed: c => char.IsAsciiLetterOrDigit(c) || c == '_')!;
        var body = call.Body.RawObject(nameof(WriteTitleEventRequest.Body));
        // A limit of 0 or less switches this check off. The length is that of the raw JSON text,
        // so spaces inside the body count too.
        if (_options.MaxEventBytes > 0 && body is not null && body.Length > _options.MaxEventBytes)
        {
            throw ApiException.InvalidField(nameof(WriteTitleEventRequest.Body), $"Body is larger than {_options.MaxEventBytes} characters.");
        }
        // The caller's time is checked but not trusted: the event is kept at the server's time.
        if (call.Body.String(nameof(WriteTitleEventRequest.Timestamp), 40) is { } stamp
            && !DateTimeOffset.TryParse(stamp, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out _))
        {
            throw ApiException.InvalidField(nameof(WriteTitleEventRequest.Timestamp), "Timestamp must be a date and time (ISO 8601).");
        }
        // The daily limit goes along with the event, so applying it is up to the store, which also
        // supplies the event's id.
        var id = await _store.WriteEventAsync(call.Self, name, body, Now, _options.EventsPerDayPerPlayer).ConfigureAwait(false);
        return new WriteEventResponse { EventId = id };
    }

    // ---- shared pieces --------------------------------------------------------------------

    /// <summary>The player a read call is about: the named one, or the caller.</summary>
    private static string TargetPlayer(Call call) =>
        call.Body.String(nameof(GetPlayerProfileRequest.PlayFabId), MaxIdLength, allowed: char.IsAsciiLetterOrDigit) is { Length: > 0 } id ? id : call.Self;

    /// <summary>Writes never reach another player's data, whatever the body names.</summary>
    private static void OwnDataOnly(Call call)
    {
        // An absent or empty id means the caller, and naming oneself is fine. The comparison is
        // exact, so the caller's id in another case counts as somebody else.
        var named = call.Body.String(nameof(UpdateUserDataRequest.PlayFabId), MaxIdLength, allowed: char.IsAsciiLetterOrDigit);
        if (!string.IsNullOrEmpty(named) && named != call.Self)
        {
            throw new ApiException(ApiError.NotAuthorized, "A player can only change their own data.");
        }
    }

    private static ApiException NoSuchPlayer() => new(ApiError.AccountNotFound, "No player has this PlayFabId.");

    /// <summary>
    /// The country is optional information: without a lookup, or without a usable result, the login
    /// goes on with null.
    /// </summary>
    private string? Country(HttpContext http)
    {
        if (_options.CountryOf is null)
        {
            return null;
        }
        var code = _options.CountryOf(http.Connection.RemoteIpAddress);
        // Accepts exactly two ASCII letters, in upper case from here on: "de" becomes "DE", while
        // null, "" and "D1" become null.
        return code is { Length: 2 } && code.All(char.IsAsciiLetter) ? code.ToUpperInvariant() : null;
    }

    /// <summary>
    /// The fallback after ?? applies when the constraints object is absent, because Bool itself
    /// never gives null. An empty object therefore turns all three parts off, even where
    /// defaultShowName is true.
    /// </summary>
    private static ProfileView Constraints(Fields body, bool defaultShowName)
    {
        var c = body.Object(nameof(GetPlayerProfileRequest.ProfileConstraints));
        return new ProfileView(
            c?.Bool(nameof(PlayerProfileViewConstraints.ShowDisplayName), false) ?? defaultShowName,
            c?.Bool(nameof(PlayerProfileViewConstraints.ShowLocations), false) ?? false,
            c?.Bool(nameof(PlayerProfileViewConstraints.ShowAvatarUrl), false) ?? false);
    }

    private static List<PlayerLeaderboardEntry> Entries(List<LeaderRow> rows, ProfileView show) =>
        rows.Select(r => new PlayerLeaderboardEntry
            {
                PlayFabId = r.PlayerId,
                DisplayName = r.DisplayName,
                Position = r.Position,
                StatValue = r.Value,
                Profile = Profile(r.PlayerId, r.DisplayName, r.CountryCode, r.AvatarUrl, show),
            })
            .ToList();

    /// <summary>
    /// Locations has three states: null when not asked for, an empty list when asked for but the
    /// country is unknown, and otherwise one entry.
    /// </summary>
    private static PlayerProfileModel Profile(string id, string? name, string? country, string? avatar, ProfileView show) => new()
    {
        PlayerId = id,
        DisplayName = show.DisplayName ? name : null,
        AvatarUrl = show.AvatarUrl ? avatar : null,
        Locations = show.Locations ? (country is null ? new List<LocationModel>() : new List<LocationModel> { new() { CountryCode = country } }) : null,
    };

    /// <summary>
    /// Gives null for null input alone, which is why callers may use the value directly when the
    /// stored time is not nullable.
    /// </summary>
    private static DateTime? Time(long? unixMilliseconds) =>
        unixMilliseconds is { } ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime : null;

    /// <summary>
    /// The loose rule for custom ids, data keys and title data keys: spaces and letters of any
    /// script pass, while line breaks, tabs and NUL do not.
    /// </summary>
    private static bool NotControl(char c) => !char.IsControl(c);

    /// <summary>
    /// A name shows on every leaderboard: no invisible, format or direction-override characters
    /// (U+202E, U+200B, U+FEFF and the like), and no spacing other than a plain space.
    /// </summary>
    private static bool IsVisibleNameChar(char c) =>
        c == ' ' || (!char.IsWhiteSpace(c) && char.GetUnicodeCategory(c) is not (System.Globalization.UnicodeCategory.Control
            or System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.PrivateUse or System.Globalization.UnicodeCategory.OtherNotAssigned
            or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator)
            && c is not ('\u115F' or '\u1160' or '\u3164' or '\uFFA0'));

    /// <summary>
    /// The strict rule, used for statistic names: ASCII letters, digits and three marks, no spaces.
    /// </summary>
    private static bool IsKeyChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';

    /// <summary>
    /// Swaps the two Base64 characters that have a meaning in URLs and drops the padding, so a
    /// ticket needs no escaping there.
    /// </summary>
    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Which optional parts of a profile to show. All three are booleans, so the compiler would not
    /// notice if Constraints passed them in another order.
    /// </summary>
    private sealed record ProfileView(bool DisplayName, bool Locations, bool AvatarUrl);
}
