namespace Velmora.Protocol;

/// <summary>A call of the protocol: its name in the path and the request and answer it takes.</summary>
public sealed class ApiCall<TRequest, TResult>
    where TRequest : class
    where TResult : class
{
    internal ApiCall(string name) => Name = name;

    /// <summary>The last part of the path, /Client/{Name}.</summary>
    public string Name { get; }
}

/// <summary>
/// Every call, tied to its message types: the client sends a call's request and reads its answer
/// type, the server's table is keyed by the same names and each handler must return that answer.
/// </summary>
public static class Calls
{
    public static readonly ApiCall<LoginWithCustomIDRequest, LoginResult> LoginWithCustomID = new(nameof(LoginWithCustomID));
    public static readonly ApiCall<GetPlayerProfileRequest, GetPlayerProfileResult> GetPlayerProfile = new(nameof(GetPlayerProfile));
    public static readonly ApiCall<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayName = new(nameof(UpdateUserTitleDisplayName));
    public static readonly ApiCall<GetAccountInfoRequest, GetAccountInfoResult> GetAccountInfo = new(nameof(GetAccountInfo));
    public static readonly ApiCall<GetUserDataRequest, GetUserDataResult> GetUserPublisherData = new(nameof(GetUserPublisherData));
    public static readonly ApiCall<UpdateUserDataRequest, UpdateUserDataResult> UpdateUserPublisherData = new(nameof(UpdateUserPublisherData));
    public static readonly ApiCall<GetUserDataRequest, GetUserDataResult> GetUserData = new(nameof(GetUserData));
    public static readonly ApiCall<UpdateUserDataRequest, UpdateUserDataResult> UpdateUserData = new(nameof(UpdateUserData));
    public static readonly ApiCall<GetUserDataRequest, GetUserDataResult> GetUserReadOnlyData = new(nameof(GetUserReadOnlyData));
    public static readonly ApiCall<GetPlayerStatisticsRequest, GetPlayerStatisticsResult> GetPlayerStatistics = new(nameof(GetPlayerStatistics));
    public static readonly ApiCall<GetPlayerCombinedInfoRequest, GetPlayerCombinedInfoResult> GetPlayerCombinedInfo = new(nameof(GetPlayerCombinedInfo));
    public static readonly ApiCall<UpdatePlayerStatisticsRequest, UpdatePlayerStatisticsResult> UpdatePlayerStatistics = new(nameof(UpdatePlayerStatistics));
    public static readonly ApiCall<GetLeaderboardRequest, GetLeaderboardResult> GetLeaderboard = new(nameof(GetLeaderboard));
    public static readonly ApiCall<GetLeaderboardAroundPlayerRequest, GetLeaderboardAroundPlayerResult> GetLeaderboardAroundPlayer = new(nameof(GetLeaderboardAroundPlayer));
    public static readonly ApiCall<GetTitleDataRequest, GetTitleDataResult> GetTitleData = new(nameof(GetTitleData));
    public static readonly ApiCall<GetContentDownloadUrlRequest, GetContentDownloadUrlResult> GetContentDownloadUrl = new(nameof(GetContentDownloadUrl));
    public static readonly ApiCall<WriteTitleEventRequest, WriteEventResponse> WriteTitleEvent = new(nameof(WriteTitleEvent));
    public static readonly ApiCall<WriteTitleEventRequest, WriteEventResponse> WritePlayerEvent = new(nameof(WritePlayerEvent));
}
