namespace Velmora.BackendClient;

// Requests and answers of the backend calls. Property names are the wire field names, so
// the default serializer settings (no naming policy) produce and read the protocol as is.
// Absent (null) request fields are left out of the body.

public sealed class PlayerProfileViewConstraints
{
    public bool ShowDisplayName { get; set; }
    public bool ShowLocations { get; set; }
    public bool ShowAvatarUrl { get; set; }
}

public sealed class LocationModel
{
    /// <summary>Two-letter country code.</summary>
    public string? CountryCode { get; set; }
}

public sealed class PlayerProfileModel
{
    public string? PlayerId { get; set; }
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
    public DateTime? Created { get; set; }
    public DateTime? LastLogin { get; set; }
    public List<LocationModel>? Locations { get; set; }
}

public sealed class LoginWithCustomIDRequest
{
    public string? CustomId { get; set; }
    public bool CreateAccount { get; set; }
    /// <summary>Filled from the client settings when left empty.</summary>
    public string? TitleId { get; set; }
}

public sealed class LoginResult
{
    public string? PlayFabId { get; set; }
    public string? SessionTicket { get; set; }
    public bool NewlyCreated { get; set; }
    public DateTime? LastLoginTime { get; set; }
}

public sealed class GetPlayerProfileRequest
{
    public string? PlayFabId { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetPlayerProfileResult
{
    public PlayerProfileModel? PlayerProfile { get; set; }
}

public sealed class UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed class UpdateUserTitleDisplayNameResult
{
    public string? DisplayName { get; set; }
}

public enum UserDataPermission
{
    Private,
    Public,
}

public sealed class UserDataRecord
{
    public string? Value { get; set; }
    public DateTime? LastUpdated { get; set; }
    public string? Permission { get; set; }
}

public sealed class GetUserDataRequest
{
    /// <summary>Another player's id, or empty for the own data.</summary>
    public string? PlayFabId { get; set; }
    public List<string>? Keys { get; set; }
}

public sealed class GetUserDataResult
{
    public Dictionary<string, UserDataRecord>? Data { get; set; }
    public long DataVersion { get; set; }
}

public sealed class UpdateUserDataRequest
{
    /// <summary>Key to new value; a null value removes the key.</summary>
    public Dictionary<string, string?>? Data { get; set; }
    public List<string>? KeysToRemove { get; set; }
    public UserDataPermission? Permission { get; set; }
}

public sealed class UpdateUserDataResult
{
    public long DataVersion { get; set; }
}

public sealed class StatisticUpdate
{
    public string? StatisticName { get; set; }
    public int Value { get; set; }
}

public sealed class UpdatePlayerStatisticsRequest
{
    public List<StatisticUpdate>? Statistics { get; set; }
}

public sealed class UpdatePlayerStatisticsResult
{
}

public sealed class PlayerLeaderboardEntry
{
    public string? PlayFabId { get; set; }
    public string? DisplayName { get; set; }
    /// <summary>0-based rank on the board.</summary>
    public int Position { get; set; }
    public int StatValue { get; set; }
    public PlayerProfileModel? Profile { get; set; }
}

public sealed class GetLeaderboardRequest
{
    public string? StatisticName { get; set; }
    public int? StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
}

public sealed class GetLeaderboardAroundPlayerRequest
{
    public string? PlayFabId { get; set; }
    public string? StatisticName { get; set; }
    public int? MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed class GetLeaderboardAroundPlayerResult
{
    /// <summary>Empty when the player has no value on this statistic.</summary>
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
}

public sealed class GetTitleDataRequest
{
    public List<string>? Keys { get; set; }
}

public sealed class GetTitleDataResult
{
    /// <summary>Key to text (the promotion keys hold JSON text).</summary>
    public Dictionary<string, string>? Data { get; set; }
}

public sealed class GetContentDownloadUrlRequest
{
    public string? Key { get; set; }
    public string? HttpMethod { get; set; }
    public bool? ThruCDN { get; set; }
}

public sealed class GetContentDownloadUrlResult
{
    public string? URL { get; set; }
}

public sealed class WriteTitleEventRequest
{
    public string? EventName { get; set; }
    /// <summary>Optional extra fields stored with the event.</summary>
    public Dictionary<string, string>? Body { get; set; }
}

public sealed class WriteEventResponse
{
    public string? EventId { get; set; }
}
