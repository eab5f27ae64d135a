using System.Text.Json.Serialization;

namespace Velmora.Protocol;

// Requests and answers of the backend calls, one description for the game's client and the
// server. Property names are the wire field names (no naming policy), and the order of the
// properties is the order the server writes them. Null fields are left out of a body.

public sealed record PlayerProfileViewConstraints
{
    public bool ShowDisplayName { get; set; }
    public bool ShowLocations { get; set; }
    public bool ShowAvatarUrl { get; set; }
}

public sealed record LocationModel
{
    /// <summary>Two-letter country code.</summary>
    public string? CountryCode { get; set; }
}

public sealed record PlayerProfileModel
{
    public string? PlayerId { get; set; }
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
    public List<LocationModel>? Locations { get; set; }
    public DateTime? Created { get; set; }
    public DateTime? LastLogin { get; set; }
}

public sealed record LoginWithCustomIDRequest
{
    public string? CustomId { get; set; }
    public bool CreateAccount { get; set; }
    /// <summary>Filled from the client settings when left empty.</summary>
    public string? TitleId { get; set; }
    /// <summary>Parts of the player's information to send back with the login.</summary>
    public PlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed record LoginResult
{
    public string? PlayFabId { get; set; }
    public string? SessionTicket { get; set; }
    public bool NewlyCreated { get; set; }
    public DateTime? LastLoginTime { get; set; }
    public PlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
}

public sealed record GetPlayerProfileRequest
{
    public string? PlayFabId { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed record GetPlayerProfileResult
{
    public PlayerProfileModel? PlayerProfile { get; set; }
}

public sealed record UpdateUserTitleDisplayNameRequest
{
    public string? DisplayName { get; set; }
}

public sealed record UpdateUserTitleDisplayNameResult
{
    public string? DisplayName { get; set; }
}

public enum UserDataPermission
{
    Private,
    Public,
}

public sealed record UserDataRecord
{
    public string? Value { get; set; }
    public DateTime? LastUpdated { get; set; }
    public string? Permission { get; set; }
}

public sealed record GetUserDataRequest
{
    /// <summary>Another player's id, or empty for the own data.</summary>
    public string? PlayFabId { get; set; }
    public List<string>? Keys { get; set; }
    /// <summary>At or above the stored version, only the version comes back.</summary>
    public long? IfChangedFromDataVersion { get; set; }
}

public sealed record GetUserDataResult
{
    public Dictionary<string, UserDataRecord>? Data { get; set; }
    public long DataVersion { get; set; }
}

public sealed record UpdateUserDataRequest
{
    /// <summary>Key to new value; a null value removes the key.</summary>
    public Dictionary<string, string?>? Data { get; set; }
    public List<string>? KeysToRemove { get; set; }
    public UserDataPermission? Permission { get; set; }
    /// <summary>Only the caller's own id may stand here: writes never reach another player's data.</summary>
    public string? PlayFabId { get; set; }
}

public sealed record UpdateUserDataResult
{
    public long DataVersion { get; set; }
}

public sealed record StatisticUpdate
{
    public string? StatisticName { get; set; }
    public int Value { get; set; }
}

public sealed record UpdatePlayerStatisticsRequest
{
    public List<StatisticUpdate>? Statistics { get; set; }
}

public sealed record UpdatePlayerStatisticsResult
{
}

public sealed record StatisticValue
{
    public string? StatisticName { get; set; }
    public int Value { get; set; }
    public int Version { get; set; }
}

public sealed record GetPlayerStatisticsRequest
{
    public List<string>? StatisticNames { get; set; }
}

public sealed record GetPlayerStatisticsResult
{
    public List<StatisticValue>? Statistics { get; set; }
}

public sealed record GetAccountInfoRequest
{
    public string? PlayFabId { get; set; }
}

public sealed record UserTitleInfo
{
    public string? DisplayName { get; set; }
    public string? Origination { get; set; }
    public DateTime Created { get; set; }
    public DateTime? LastLogin { get; set; }
    public DateTime FirstLogin { get; set; }
    [JsonPropertyName("isBanned")]
    public bool IsBanned { get; set; }
}

public sealed record UserAccountInfo
{
    public string? PlayFabId { get; set; }
    public DateTime Created { get; set; }
    public UserTitleInfo? TitleInfo { get; set; }
}

public sealed record GetAccountInfoResult
{
    public UserAccountInfo? AccountInfo { get; set; }
}

/// <summary>Which parts of a player's information a combined read (or a login) asks for.</summary>
public sealed record PlayerCombinedInfoRequestParams
{
    public bool? GetUserAccountInfo { get; set; }
    public bool? GetUserData { get; set; }
    public List<string>? UserDataKeys { get; set; }
    public bool? GetUserReadOnlyData { get; set; }
    public List<string>? UserReadOnlyDataKeys { get; set; }
    public bool? GetPlayerStatistics { get; set; }
    public List<string>? PlayerStatisticNames { get; set; }
    public bool? GetPlayerProfile { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
    public bool? GetTitleData { get; set; }
    public List<string>? TitleDataKeys { get; set; }
    public bool? GetUserInventory { get; set; }
    public bool? GetUserVirtualCurrency { get; set; }
    public bool? GetCharacterList { get; set; }
}

/// <summary>The title keeps no inventory, currencies or characters: those come back empty when asked for.</summary>
public sealed record PlayerCombinedInfoResultPayload
{
    public UserAccountInfo? AccountInfo { get; set; }
    public Dictionary<string, UserDataRecord>? UserData { get; set; }
    public long UserDataVersion { get; set; }
    public Dictionary<string, UserDataRecord>? UserReadOnlyData { get; set; }
    public long UserReadOnlyDataVersion { get; set; }
    public List<StatisticValue>? PlayerStatistics { get; set; }
    public PlayerProfileModel? PlayerProfile { get; set; }
    public Dictionary<string, string>? TitleData { get; set; }
    public List<object>? UserInventory { get; set; }
    public Dictionary<string, int>? UserVirtualCurrency { get; set; }
    public List<object>? CharacterList { get; set; }
}

public sealed record GetPlayerCombinedInfoRequest
{
    public string? PlayFabId { get; set; }
    public PlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
}

public sealed record GetPlayerCombinedInfoResult
{
    public string? PlayFabId { get; set; }
    public PlayerCombinedInfoResultPayload? InfoResultPayload { get; set; }
}

public sealed record PlayerLeaderboardEntry
{
    public string? PlayFabId { get; set; }
    public string? DisplayName { get; set; }
    /// <summary>0-based rank on the board.</summary>
    public int Position { get; set; }
    public int StatValue { get; set; }
    public PlayerProfileModel? Profile { get; set; }
}

public sealed record GetLeaderboardRequest
{
    public string? StatisticName { get; set; }
    public int? StartPosition { get; set; }
    public int? MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed record GetLeaderboardResult
{
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
    public int Version { get; set; }
}

public sealed record GetLeaderboardAroundPlayerRequest
{
    public string? PlayFabId { get; set; }
    public string? StatisticName { get; set; }
    public int? MaxResultsCount { get; set; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

public sealed record GetLeaderboardAroundPlayerResult
{
    /// <summary>Empty when the player has no value on this statistic.</summary>
    public List<PlayerLeaderboardEntry>? Leaderboard { get; set; }
    public int Version { get; set; }
}

public sealed record GetTitleDataRequest
{
    public List<string>? Keys { get; set; }
}

public sealed record GetTitleDataResult
{
    /// <summary>Key to text (the promotion keys hold JSON text).</summary>
    public Dictionary<string, string>? Data { get; set; }
}

public sealed record GetContentDownloadUrlRequest
{
    public string? Key { get; set; }
    public string? HttpMethod { get; set; }
    public bool? ThruCDN { get; set; }
}

public sealed record GetContentDownloadUrlResult
{
    public string? URL { get; set; }
}

public sealed record WriteTitleEventRequest
{
    public string? EventName { get; set; }
    /// <summary>Optional extra fields stored with the event.</summary>
    public Dictionary<string, string>? Body { get; set; }
    /// <summary>The caller's time: checked, but the event is kept at the server's time.</summary>
    public string? Timestamp { get; set; }
}

public sealed record WriteEventResponse
{
    public string? EventId { get; set; }
}
