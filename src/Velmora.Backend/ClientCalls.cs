using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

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
    private const int MaxIdLength = 32;
    private const int MaxNameLength = 128;
    private const int MaxLeaderboardResults = 100;

    private readonly BackendOptions _options;
    private readonly BackendStore _store;
    private readonly TitleData _titleData;
    private readonly ContentFolder _content;
    private readonly Func<HttpContext, string> _baseAddress;

    public ClientCalls(BackendOptions options, BackendStore store, TitleData titleData, ContentFolder content, Func<HttpContext, string> baseAddress)
    {
        _options = options;
        _store = store;
        _titleData = titleData;
        _content = content;
        _baseAddress = baseAddress;
        Table = new Dictionary<string, CallEntry>(StringComparer.Ordinal)
        {
            ["LoginWithCustomID"] = new(false, LoginWithCustomID),
            ["GetPlayerProfile"] = new(true, c => Task.FromResult(GetPlayerProfile(c))),
            ["UpdateUserTitleDisplayName"] = new(true, UpdateUserTitleDisplayName),
            ["GetUserPublisherData"] = new(true, c => Task.FromResult(GetUserPublisherData(c))),
            ["UpdateUserPublisherData"] = new(true, UpdateUserPublisherData),
            ["UpdatePlayerStatistics"] = new(true, UpdatePlayerStatistics),
            ["GetLeaderboard"] = new(true, c => Task.FromResult(GetLeaderboard(c))),
            ["GetLeaderboardAroundPlayer"] = new(true, c => Task.FromResult(GetLeaderboardAroundPlayer(c))),
            ["GetTitleData"] = new(true, c => Task.FromResult(GetTitleData(c))),
            ["GetContentDownloadUrl"] = new(true, c => Task.FromResult(GetContentDownloadUrl(c))),
            ["WriteTitleEvent"] = new(true, WriteTitleEvent),
        };
    }

    /// <summary>Call name to whether it needs a ticket and its handler.</summary>
    public IReadOnlyDictionary<string, CallEntry> Table { get; }

    private long Now => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task<object> LoginWithCustomID(Call call)
    {
        var customId = call.Body.String("CustomId", 100, required: true, allowed: NotControl)!;
        var create = call.Body.Bool("CreateAccount", false);
        var ticket = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = Now;
        var country = Country(call.Http);
        var address = BackendStore.Hash("address:" + (call.Http.Connection.RemoteIpAddress?.ToString() ?? "unknown"));
        var login = await _store.LoginAsync(customId, create, country, BackendStore.Hash(ticket), now,
            now + (long)_options.TicketLifetime.TotalMilliseconds, address, _options.AccountsPerMinutePerAddress).ConfigureAwait(false);
        if (login is null)
        {
            throw new ApiException(ApiError.AccountNotFound, "No account has this custom id (and CreateAccount was not set).");
        }
        return new LoginAnswer(login.PlayerId, ticket, login.NewlyCreated, Time(login.PreviousLogin));
    }

    private object GetPlayerProfile(Call call)
    {
        var id = TargetPlayer(call);
        var player = _store.FindPlayer(id) ?? throw NoSuchPlayer();
        var show = Constraints(call.Body, defaultShowName: true);
        var profile = Profile(player.Id, player.DisplayName, player.CountryCode, player.AvatarUrl, show) with
        {
            Created = Time(player.Created),
            LastLogin = Time(player.LastLogin),
        };
        return new PlayerProfileAnswer(profile);
    }

    private async Task<object> UpdateUserTitleDisplayName(Call call)
    {
        OwnDataOnly(call);
        var name = call.Body.String("DisplayName", 25, required: true, allowed: IsVisibleNameChar)!;
        if (string.IsNullOrWhiteSpace(name))
        {
            throw ApiException.InvalidField("DisplayName", "DisplayName must hold something besides spaces.");
        }
        await _store.SetDisplayNameAsync(call.Self, name).ConfigureAwait(false);
        return new DisplayNameAnswer(name);
    }

    private object GetUserPublisherData(Call call)
    {
        var id = TargetPlayer(call);
        var keys = call.Body.Strings("Keys", 100, MaxNameLength, NotControl);
        var player = _store.FindPlayer(id) ?? throw NoSuchPlayer();
        // Another player's data shows only what they wrote as public.
        var rows = _store.ReadData(id, keys, publicOnly: id != call.Self);
        var data = rows.ToDictionary(
            r => r.Key,
            r => new DataRecord(r.Value, Time(r.Updated)!.Value, r.IsPublic ? "Public" : "Private"),
            StringComparer.Ordinal);
        return new UserDataAnswer(data, player.DataVersion);
    }

    private async Task<object> UpdateUserPublisherData(Call call)
    {
        OwnDataOnly(call);
        var data = call.Body.StringMap("Data", 10, MaxNameLength, IsKeyChar) ?? Array.Empty<KeyValuePair<string, string?>>();
        var remove = call.Body.Strings("KeysToRemove", 10, MaxNameLength, IsKeyChar) ?? Array.Empty<string>();
        if (data.Count == 0 && remove.Count == 0)
        {
            throw ApiException.InvalidParams("Data or KeysToRemove must name at least one key.");
        }
        foreach (var (key, value) in data)
        {
            if (value is not null && _options.MaxDataValueChars.TryGetValue(key, out var most) && value.Length > most)
                throw ApiException.InvalidField("Data", $"Data[\"{key}\"] is {value.Length} characters; at most {most} are kept under that key.");
        }
        var isPublic = call.Body.String("Permission", 16) switch
        {
            null or "Private" => false,
            "Public" => true,
            _ => throw ApiException.InvalidField("Permission", "Permission must be \"Public\" or \"Private\"."),
        };
        var version = await _store.WriteDataAsync(call.Self, data, remove, isPublic, Now, _options.MaxDataBytesPerPlayer).ConfigureAwait(false);
        return new DataVersionAnswer(version);
    }

    private async Task<object> UpdatePlayerStatistics(Call call)
    {
        OwnDataOnly(call);
        var updates = call.Body.Objects("Statistics", 25, required: true)!;
        var values = updates
            .Select(u => (u.String("StatisticName", MaxNameLength, required: true, allowed: IsKeyChar)!,
                          u.Int("Value", 0, int.MinValue, int.MaxValue, required: true)))
            .ToList();
        await _store.WriteStatisticsAsync(call.Self, values, Now).ConfigureAwait(false);
        return new EmptyAnswer();
    }

    private object GetLeaderboard(Call call)
    {
        var name = call.Body.String("StatisticName", MaxNameLength, required: true, allowed: IsKeyChar)!;
        var start = call.Body.Int("StartPosition", 0, 0, 1_000_000);
        var count = call.Body.Int("MaxResultsCount", 10, 1, MaxLeaderboardResults);
        var show = Constraints(call.Body, defaultShowName: false);
        return new LeaderboardAnswer(Entries(_store.ReadLeaderboard(name, start, count), show), 0);
    }

    private object GetLeaderboardAroundPlayer(Call call)
    {
        var id = TargetPlayer(call);
        var name = call.Body.String("StatisticName", MaxNameLength, required: true, allowed: IsKeyChar)!;
        var count = call.Body.Int("MaxResultsCount", 10, 1, MaxLeaderboardResults);
        var show = Constraints(call.Body, defaultShowName: false);
        return new LeaderboardAnswer(Entries(_store.ReadAroundPlayer(name, id, count), show), 0);
    }

    private object GetTitleData(Call call)
    {
        var keys = call.Body.Strings("Keys", 100, MaxNameLength, NotControl);
        return new TitleDataAnswer(_titleData.Get(keys));
    }

    private object GetContentDownloadUrl(Call call)
    {
        var key = call.Body.String("Key", ContentFolder.MaxKeyLength, required: true)!;
        var method = call.Body.String("HttpMethod", 8);
        _ = call.Body.Bool("ThruCDN", true);
        if (method is not null && !string.Equals(method, "GET", StringComparison.OrdinalIgnoreCase))
        {
            throw ApiException.InvalidField("HttpMethod", "Content can only be downloaded (HttpMethod GET).");
        }
        if (!ContentFolder.IsPlainKey(key))
        {
            throw ApiException.InvalidField("Key", "Key must be a relative file path of plain names.");
        }
        if (_content.Find(key) is null)
        {
            throw new ApiException(ApiError.ContentNotFound, "There is no content file with this key.");
        }
        return new ContentUrlAnswer(_baseAddress(call.Http) + "/Content/" + ContentFolder.EscapeKey(key));
    }

    private async Task<object> WriteTitleEvent(Call call)
    {
        var name = call.Body.String("EventName", 64, required: true, allowed: c => char.IsAsciiLetterOrDigit(c) || c == '_')!;
        var body = call.Body.RawObject("Body");
        if (_options.MaxEventBytes > 0 && body is not null && body.Length > _options.MaxEventBytes)
        {
            throw ApiException.InvalidField("Body", $"Body is larger than {_options.MaxEventBytes} characters.");
        }
        var id = await _store.WriteEventAsync(call.Self, name, body, Now, _options.EventsPerDayPerPlayer).ConfigureAwait(false);
        return new EventAnswer(id);
    }

    // ---- shared pieces --------------------------------------------------------------------

    /// <summary>The player a read call is about: the named one, or the caller.</summary>
    private static string TargetPlayer(Call call) =>
        call.Body.String("PlayFabId", MaxIdLength, allowed: char.IsAsciiLetterOrDigit) is { Length: > 0 } id ? id : call.Self;

    /// <summary>Writes never reach another player's data, whatever the body names.</summary>
    private static void OwnDataOnly(Call call)
    {
        var named = call.Body.String("PlayFabId", MaxIdLength, allowed: char.IsAsciiLetterOrDigit);
        if (!string.IsNullOrEmpty(named) && named != call.Self)
        {
            throw new ApiException(ApiError.NotAuthorized, "A player can only change their own data.");
        }
    }

    private static ApiException NoSuchPlayer() => new(ApiError.AccountNotFound, "No player has this PlayFabId.");

    private string? Country(HttpContext http)
    {
        if (_options.CountryOf is null)
        {
            return null;
        }
        var code = _options.CountryOf(http.Connection.RemoteIpAddress);
        return code is { Length: 2 } && code.All(char.IsAsciiLetter) ? code.ToUpperInvariant() : null;
    }

    private static ProfileView Constraints(Fields body, bool defaultShowName)
    {
        var c = body.Object("ProfileConstraints");
        return new ProfileView(
            c?.Bool("ShowDisplayName", false) ?? defaultShowName,
            c?.Bool("ShowLocations", false) ?? false,
            c?.Bool("ShowAvatarUrl", false) ?? false);
    }

    private static List<LeaderboardEntry> Entries(List<LeaderRow> rows, ProfileView show) =>
        rows.Select(r => new LeaderboardEntry(
                r.PlayerId,
                r.DisplayName,
                r.Position,
                r.Value,
                Profile(r.PlayerId, r.DisplayName, r.CountryCode, r.AvatarUrl, show)))
            .ToList();

    private static ProfileAnswer Profile(string id, string? name, string? country, string? avatar, ProfileView show) =>
        new(id,
            show.DisplayName ? name : null,
            show.AvatarUrl ? avatar : null,
            show.Locations ? (country is null ? new List<LocationAnswer>() : new List<LocationAnswer> { new(country) }) : null,
            null,
            null);

    private static DateTime? Time(long? unixMilliseconds) =>
        unixMilliseconds is { } ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime : null;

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

    private static bool IsKeyChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private sealed record ProfileView(bool DisplayName, bool Locations, bool AvatarUrl);
}

internal sealed record LoginAnswer(string PlayFabId, string SessionTicket, bool NewlyCreated, DateTime? LastLoginTime);

internal sealed record LocationAnswer(string CountryCode);

internal sealed record ProfileAnswer(string PlayerId, string? DisplayName, string? AvatarUrl, List<LocationAnswer>? Locations, DateTime? Created, DateTime? LastLogin);

internal sealed record DataRecord(string Value, DateTime LastUpdated, string Permission);

internal sealed record LeaderboardEntry(string PlayFabId, string? DisplayName, int Position, int StatValue, ProfileAnswer Profile);

internal sealed record PlayerProfileAnswer(ProfileAnswer PlayerProfile);

internal sealed record DisplayNameAnswer(string DisplayName);

internal sealed record UserDataAnswer(Dictionary<string, DataRecord> Data, long DataVersion);

internal sealed record DataVersionAnswer(long DataVersion);

internal sealed record EmptyAnswer;

internal sealed record LeaderboardAnswer(List<LeaderboardEntry> Leaderboard, int Version);

internal sealed record TitleDataAnswer(Dictionary<string, string> Data);

internal sealed record ContentUrlAnswer(string URL);

internal sealed record EventAnswer(string EventId);
