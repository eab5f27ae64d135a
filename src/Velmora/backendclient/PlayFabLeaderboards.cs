/*
 * Sends the player's level and star results to two leaderboards, downloads both boards and holds
 * them in memory as rows. Logging in fetches the player's own rank on each board; the full boards
 * are requested separately. Each downloaded entry becomes a row straight away, then its head icon,
 * shared run level and avatar picture are filled in by separate requests. Readers learn of each
 * stage through dispatcher events and fetch the rows through the getters. The boards and own-rank
 * fields are shared by these callbacks, so a row can still change after it has been handed out.
 */
using System.Globalization;
using Velmora.Platform;
using Velmora.Platform.Net;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Protocol;

namespace Velmora.BackendClient;

public enum LeaderBoardType
{
    Null = 0,
    Level = 1,
    StarGet = 2,
}

/// <summary>One leaderboard row.</summary>
public sealed class PlayFabPlayerInfo
{
    /// <summary>
    /// One-based once filled from an entry; -1 means no position has been set.
    /// </summary>
    public int _rank = -1;
    /// <summary>
    /// The statistic's value for this player: the level on one board, the star total on the other.
    /// </summary>
    public int _maxRankItemCount;
    public string playFabId = "";
    public string countryCode = "CN";
    public string displayName = "Guest";
    public string textureUrl = "";
    /// <summary>Sprite name of a downloaded avatar; none until one arrives.</summary>
    public string? playerHeadSprite;
    /// <summary>
    /// Stays -1 until the player's public data yields a head index that parses as a number.
    /// </summary>
    public int displayHeadIndex = -1;
    /// <summary>The level of the best run the player shares; 0 when none.</summary>
    public int replayLevel;
}

public partial class PlayFabManager
{
    /// <summary>
    /// Raised without arguments, after a board has been refilled.
    /// </summary>
    public const string EVENT_LEADERBOARD_CHANGED = "On_OnPlayFabLeaderBoardChanged";
    /// <summary>
    /// Carries the player id and the head index, not the row; it concerns the chosen head icon,
    /// while a fetched avatar picture raises the event below.
    /// </summary>
    public const string EVENT_HEAD_DOWNLOAD_SUCCESS = "On_OnPlayFabHeadDownloadSuccess";
    /// <summary>
    /// Carries the changed row itself, after its replay level or its avatar sprite was set.
    /// </summary>
    public const string EVENT_LEADERBOARD_PLAYER_INFO_CHANGED = "On_OnLeaderboardPlayerInfoChanged";

    /// <summary>
    /// These two names are both the statistic written on the server and the key that tells the
    /// boards apart in GetLeaderboardForUserCharacters.
    /// </summary>
    public string _globardLevelLockLeaderBoardName = "GlobalLevelLockLeaderboard_MaxNum";
    public string _globardStarGotBoardName = "GlobalStarGotLeaderboard_MaxNum";
    /// <summary>
    /// Used twice: as the number of entries requested and as the lowest rank AddRow accepts.
    /// </summary>
    public int maxDownloadNum = 100;

    /// <summary>
    /// Despite their names, the HeadShot flags follow the level board and the Kill flags follow the
    /// star board.
    /// </summary>
    public bool isNeedDownLoadGlobaHeadShotLeaderboard = true;
    public bool isNeedDownLoadGlobaKillLeaderboard = true;
    public bool isDownLoadingGlobalHeadShotLeaderBoard;
    public bool isDownLoadingGlobalKillLeaderBoard;

    // Insertion order is rank order as received; the id list keeps it.
    private readonly OrderedRows _globalLevelLockLeaderBoardInfos = new();
    private readonly OrderedRows _globalStarGotLeaderBoardInfos = new();
    private PlayFabPlayerInfo? _selfLevelLockRankInfo;
    private PlayFabPlayerInfo? _selfStarGotRankInfo;

    /// <summary>
    /// A won level's report: the star total, or the next level to unlock. The unlock is stored
    /// locally here whether or not the backend is reachable.
    /// </summary>
    public void UpdateCurrentGameLeaderboard(int num, bool isLevelLock)
    {
        if (isLevelLock)
        {
            // A false result ends the report here, so the statistic is sent only for an unlock
            // that was accepted.
            if (!LevelCompletion.RaiseUnlockLevel(num)) return;
            UpdatePlayerStatistics(num, _globardLevelLockLeaderBoardName);
        }
        else
        {
            UpdatePlayerStatistics(num, _globardStarGotBoardName);
        }
    }

    /// <summary>
    /// Needs a login: without one the value is logged as not sent and dropped, with no queue for a
    /// later retry.
    /// </summary>
    public void UpdatePlayerStatistics(int updateValue, string targetLeaderboardName)
    {
        if (!IsClientLoggedIn())
        {
            Log.Error(" Not LoginedPlayFab ");
            return;
        }
        Log.Info("UpdatePlayerStatistics    " + targetLeaderboardName);
        Client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = new List<StatisticUpdate> { new() { StatisticName = targetLeaderboardName, Value = updateValue } },
        }, _ => Log.Info("Complete"), error =>
        {
            Log.Error(error.GenerateErrorReport());
            PlayFabFailedCalllBack(error);
        });
    }

    /// <summary>The own rank on one board.</summary>
    public void GetLeaderboardForUserCharacters(string statisticName)
    {
        Client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest
        {
            StatisticName = statisticName,
            MaxResultsCount = 1,
        }, result =>
        {
            // An empty answer leaves the earlier own row in place and raises no event.
            if (result.Leaderboard!.Count == 0) return;
            var entry = result.Leaderboard[0];
            var name = GetSelfDisPlayName();
            // Only name, rank, id and value are known here; the other fields keep their defaults
            // until a full board download replaces this row. A name under three characters gives
            // way to the id, and position 0 becomes rank 1.
            var row = new PlayFabPlayerInfo
            {
                displayName = name.Length < 3 ? SelfPlayFabId : name,
                _rank = entry.Position + 1,
                playFabId = SelfPlayFabId,
                _maxRankItemCount = entry.StatValue,
            };
            // Any name other than the level board's lands in the star field, so a third statistic
            // would overwrite the star rank.
            if (statisticName == _globardLevelLockLeaderBoardName) _selfLevelLockRankInfo = row;
            else _selfStarGotRankInfo = row;
            RaiseSelfInfoChanged();
        }, error =>
        {
            Log.Error(error.GenerateErrorReport());
            PlayFabFailedCalllBack(error);
        });
    }

    public void DownloadGlobalLeaderBoard()
    {
        isDownLoadingGlobalHeadShotLeaderBoard = true;
        DownloadBoard(_globardLevelLockLeaderBoardName, _globalLevelLockLeaderBoardInfos, isLevel: true);
    }

    /// <summary>
    /// Loads the star board for all players; no country filter is applied.
    /// </summary>
    public void DownloadSelfCountryLeaderBoard()
    {
        isDownLoadingGlobalKillLeaderBoard = true;
        DownloadBoard(_globardStarGotBoardName, _globalStarGotLeaderBoardInfos, isLevel: false);
    }

    private void DownloadBoard(string statisticName, OrderedRows board, bool isLevel)
    {
        Log.Info(statisticName);
        Client.GetLeaderboard(new GetLeaderboardRequest
        {
            StatisticName = statisticName,
            StartPosition = 0,
            MaxResultsCount = maxDownloadNum,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowAvatarUrl = true, ShowLocations = true },
        }, result =>
        {
            if (isLevel)
            {
                isDownLoadingGlobalHeadShotLeaderBoard = false;
                isNeedDownLoadGlobaHeadShotLeaderboard = false;
            }
            else
            {
                isDownLoadingGlobalKillLeaderBoard = false;
                isNeedDownLoadGlobaKillLeaderboard = false;
            }
            var entries = result.Leaderboard!;
            Log.Info(" statistciName   " + statisticName + " Leaderboard Count " + entries.Count);
            // A fresh answer replaces the board: rows kept from an earlier fetch would never show a new value.
            board.Clear();
            foreach (var entry in entries)
            {
                AddRow(entry, board, isLevel);
            }
            // Raised once, after the loop, so listeners read a complete list; heads, replay levels
            // and pictures are announced by their own events.
            EventDispatcher.GetInstance().TriggerEvent(EVENT_LEADERBOARD_CHANGED);
        }, PlayFabFailedCalllBack);
    }

    /// <summary>
    /// Builds a row from one entry, then starts the lookups that complete it. A missing name falls
    /// back to the id; the country is "UnKnown" without locations and empty when the first location
    /// has no code.
    /// </summary>
    private void AddRow(PlayerLeaderboardEntry entry, OrderedRows board, bool isLevel)
    {
        var id = entry.PlayFabId ?? "";
        var locations = entry.Profile?.Locations;
        var row = new PlayFabPlayerInfo
        {
            playFabId = id,
            displayName = string.IsNullOrEmpty(entry.DisplayName) ? id : entry.DisplayName,
            countryCode = locations is { Count: > 0 } ? locations[0].CountryCode ?? "" : "UnKnown",
            _rank = entry.Position + 1,
            _maxRankItemCount = entry.StatValue,
            textureUrl = entry.Profile?.AvatarUrl ?? "",
        };
        // The first entry for an id wins, and this check must precede Add, which throws on a
        // repeated id. With a limit of 100, position 99 is rank 100 and kept, while position 100
        // is rank 101 and dropped.
        if (board.Contains(id) || row._rank > maxDownloadNum) return;
        board.Add(row);
        // The player's own entry also replaces the own-rank row, so both refer to the same object
        // and later changes show in both.
        if (id == SelfPlayFabId)
        {
            if (isLevel) _selfLevelLockRankInfo = row;
            else _selfStarGotRankInfo = row;
        }
        // Only skips empty or very short addresses; DownloadAvatar does the real check.
        if (row.textureUrl.Length > 5) DownloadAvatar(row);
        // The head and whether there is a shared run: not the run itself, which is fetched when watched.
        ClientGetUserPublisherData(id, (ok, data) =>
        {
            if (!ok || data is null) return;
            // Handled before the head index because a missing head record returns early and would
            // otherwise hide the shared run. Only a level above 0 counts.
            if (data.Data!.TryGetValue(Replay.ReplaySharing.LEVEL_KEY, out var shared) && Replay.ReplaySharing.SharedLevel(shared?.Value) is > 0 and var level)
            {
                row.replayLevel = level;
                EventDispatcher.GetInstance().TriggerEvent(EVENT_LEADERBOARD_PLAYER_INFO_CHANGED, row);
            }
            if (!data.Data!.TryGetValue(HEAD_SPRITE_INDEX_KEY, out var record))
            {
                Log.Info("Null");
                return;
            }
            if (!int.TryParse(record.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) return;
            row.displayHeadIndex = index;
            EventDispatcher.GetInstance().TriggerEvent(EVENT_HEAD_DOWNLOAD_SUCCESS, id, index);
        }, HEAD_SPRITE_INDEX_KEY, Replay.ReplaySharing.LEVEL_KEY);
    }

    public static readonly TimeSpan AvatarTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The picture at a row's avatar address, stored on the row the boards hold for that player,
    /// then "On_OnLeaderboardPlayerInfoChanged" with the row. The address is another player's
    /// choice: only http(s) is fetched, at most a picture's worth of bytes, and only a PNG is kept.
    /// </summary>
    private void DownloadAvatar(PlayFabPlayerInfo row)
    {
        var id = row.playFabId;
        if (!Uri.TryCreate(row.textureUrl, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttps && url.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"The avatar address of {id} is not a web address; no picture.");
            return;
        }
        WebRequests.GetBytes(url, RuntimePictures.MaxBytes, AvatarTimeout, (bytes, error) =>
        {
            if (bytes is null)
            {
                Log.Warning($"The avatar of {id} could not be fetched: {error}");
                return;
            }
            var sprite = RuntimePictures.Register("avatar/" + id, bytes, out var problem);
            if (sprite is null)
            {
                Log.Warning($"The avatar of {id} is no picture: {problem}");
                return;
            }
            // Looked up by id again because the board may have been cleared or refilled while the
            // picture was loading. The level board is asked first; a player on neither board any
            // longer gets no update.
            var held = _globalLevelLockLeaderBoardInfos.Find(id) ?? _globalStarGotLeaderBoardInfos.Find(id);
            if (held is null) return;
            held.playerHeadSprite = sprite;
            EventDispatcher.GetInstance().TriggerEvent(EVENT_LEADERBOARD_PLAYER_INFO_CHANGED, held);
        });
    }

    /// <summary>
    /// The list is a copy, so callers may sort or trim it, but the rows are the live objects.
    /// </summary>
    public List<PlayFabPlayerInfo> GetLevelLockLeadboardInfoList() => _globalLevelLockLeaderBoardInfos.ToList();

    public List<PlayFabPlayerInfo> GetStarGotLeaderBoardInfoList() => _globalStarGotLeaderBoardInfos.ToList();

    public PlayFabPlayerInfo? GetSelfLevelLockRankInfo() => _selfLevelLockRankInfo;

    public PlayFabPlayerInfo? GetStarGotRankInfo() => _selfStarGotRankInfo;

    /// <summary>
    /// Empties the downloaded rows only: the own-rank rows stay, and Null does nothing.
    /// </summary>
    public void ClearLeaderBoardInfo(LeaderBoardType type)
    {
        if (type == LeaderBoardType.Level) _globalLevelLockLeaderBoardInfos.Clear();
        else if (type == LeaderBoardType.StarGet) _globalStarGotLeaderBoardInfos.Clear();
    }

    /// <summary>
    /// Pairs a dictionary for lookup by id with a list for order; both must always hold the same
    /// rows, so change them together.
    /// </summary>
    private sealed class OrderedRows
    {
        private readonly Dictionary<string, PlayFabPlayerInfo> _byId = new();
        private readonly List<PlayFabPlayerInfo> _order = new();

        public bool Contains(string id) => _byId.ContainsKey(id);

        public PlayFabPlayerInfo? Find(string id) => _byId.GetValueOrDefault(id);

        public void Add(PlayFabPlayerInfo row)
        {
            // The dictionary goes first: a duplicate id throws here, before the list is touched.
            _byId.Add(row.playFabId, row);
            _order.Add(row);
        }

        public void Clear()
        {
            _byId.Clear();
            _order.Clear();
        }

        public List<PlayFabPlayerInfo> ToList() => new(_order);
    }
}
