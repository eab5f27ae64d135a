using System.Text.Json.Serialization;

namespace Velmora.Protocol;

/// <summary>
/// The readers and writers of every request and answer, made when the program is compiled (the
/// game's native build has no run-time reflection). The client uses these options as they are;
/// the server adds its own text encoder.
/// </summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, UseStringEnumConverter = true, MaxDepth = 32)]
[JsonSerializable(typeof(PlayerProfileViewConstraints))]
[JsonSerializable(typeof(LocationModel))]
[JsonSerializable(typeof(PlayerProfileModel))]
[JsonSerializable(typeof(LoginWithCustomIDRequest))]
[JsonSerializable(typeof(LoginResult))]
[JsonSerializable(typeof(GetPlayerProfileRequest))]
[JsonSerializable(typeof(GetPlayerProfileResult))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameRequest))]
[JsonSerializable(typeof(UpdateUserTitleDisplayNameResult))]
[JsonSerializable(typeof(UserDataRecord))]
[JsonSerializable(typeof(GetUserDataRequest))]
[JsonSerializable(typeof(GetUserDataResult))]
[JsonSerializable(typeof(UpdateUserDataRequest))]
[JsonSerializable(typeof(UpdateUserDataResult))]
[JsonSerializable(typeof(StatisticUpdate))]
[JsonSerializable(typeof(UpdatePlayerStatisticsRequest))]
[JsonSerializable(typeof(UpdatePlayerStatisticsResult))]
[JsonSerializable(typeof(StatisticValue))]
[JsonSerializable(typeof(GetPlayerStatisticsRequest))]
[JsonSerializable(typeof(GetPlayerStatisticsResult))]
[JsonSerializable(typeof(GetAccountInfoRequest))]
[JsonSerializable(typeof(UserTitleInfo))]
[JsonSerializable(typeof(UserAccountInfo))]
[JsonSerializable(typeof(GetAccountInfoResult))]
[JsonSerializable(typeof(PlayerCombinedInfoRequestParams))]
[JsonSerializable(typeof(PlayerCombinedInfoResultPayload))]
[JsonSerializable(typeof(GetPlayerCombinedInfoRequest))]
[JsonSerializable(typeof(GetPlayerCombinedInfoResult))]
[JsonSerializable(typeof(PlayerLeaderboardEntry))]
[JsonSerializable(typeof(GetLeaderboardRequest))]
[JsonSerializable(typeof(GetLeaderboardResult))]
[JsonSerializable(typeof(GetLeaderboardAroundPlayerRequest))]
[JsonSerializable(typeof(GetLeaderboardAroundPlayerResult))]
[JsonSerializable(typeof(GetTitleDataRequest))]
[JsonSerializable(typeof(GetTitleDataResult))]
[JsonSerializable(typeof(GetContentDownloadUrlRequest))]
[JsonSerializable(typeof(GetContentDownloadUrlResult))]
[JsonSerializable(typeof(WriteTitleEventRequest))]
[JsonSerializable(typeof(WriteEventResponse))]
public sealed partial class WireJson : JsonSerializerContext;
