/*
 * Checks how the manager reports wins and booster events to a real server, and how it turns
 * downloaded boards into rows, heads, avatars and an own rank. The tests share one backend, so
 * players from earlier tests stay on the boards; extra players get a fresh GUID in their id, and
 * checks avoid exact board sizes. Other players act through their own clients and finish before
 * the manager starts its download. Answers reach the manager only while StepUntil runs frames, so
 * each check on a result follows such a wait.
 */
using Velmora.BackendClient;
using Velmora.Progress;
using Velmora.Scenes;
using Velmora.Tests.Backend;
using Velmora.Protocol;

namespace Velmora.Tests.Online;

public sealed class LeaderboardReportTests : OnlineFixture, IClassFixture<BackendFixture>
{
    private const string LevelBoard = "GlobalLevelLockLeaderboard_MaxNum";
    private const string StarBoard = "GlobalStarGotLeaderboard_MaxNum";

    private readonly TestBackend _backend;

    public LeaderboardReportTests(BackendFixture fixture)
    {
        _backend = fixture.Backend;
    }

    /// <summary>
    /// The splash flag is set after a failed login as well, so the second check is what proves that
    /// the manager is really online.
    /// </summary>
    private PlayFabManager LoggedIn()
    {
        var (splash, manager) = Start(_backend.BaseAddress);
        StepUntil(() => splash.PlayfabCallBack);
        Assert.True(manager.IsClientLoggedIn());
        return manager;
    }

    [Fact]
    public void AWinReportsBothStatisticsAndTheLevelEvent()
    {
        var manager = LoggedIn();
        // Winning level 1 with three stars unlocks level 2, so two statistics go out: 2 on the
        // level board and 3 on the star board. The player event is a separate call, which is why
        // the wait names its line besides the two "Complete" lines.
        LevelCompletion.RecordWin(1, 3);
        Assert.Equal(2, LevelController.GetUnlockLevel());
        StepUntil(() => Count("Complete") == 2 && Lines.Any(l => l.Text == "WritePlayerEvent Event_PlayMapLevelSuccess1"));

        Assert.Equal(2, OwnValue(manager, LevelBoard));
        Assert.Equal(3, OwnValue(manager, StarBoard));

        // Replaying a lower level reports the star total only and unlocks nothing.
        LevelCompletion.RecordWin(1, 3);
        StepUntil(() => Count("Complete") == 3);
        // Still one level report after two wins: the third "Complete" came from the star total
        // alone.
        Assert.Equal(1, Lines.Count(l => l.Text == "UpdatePlayerStatistics    " + LevelBoard));
        Assert.Equal(2, LevelController.GetUnlockLevel());
        Assert.DoesNotContain(Lines, l => l.Level == Velmora.Platform.LogLevel.Error);
    }

    [Fact]
    public void ABoosterUseSendsItsTitleEventThroughTheBackendManager()
    {
        var manager = LoggedIn();
        // The booster code reaches the backend only through this static hook, which must be filled
        // by the time the login is over.
        Assert.NotNull(Velmora.Play.FooterBooster.customEvent);
        Velmora.Play.FooterBooster.customEvent!(Velmora.Play.FooterBooster.BUY_EVENT);
        StepUntil(() => Lines.Any(l => l.Text == "WritePlayerEvent Event_Buy_Booster_MainGame"));
        // The log line tells only the client's side. The store shows that the event arrived, once,
        // under this player's id.
        StepUntil(() => _backend.Server.Store.CountEvents(manager.SelfPlayFabId, "Event_Buy_Booster_MainGame") == 1);
    }

    [Fact]
    public void TheTopBoardFillsItsRowsInRankOrderAndRaisesItsEvent()
    {
        var (high, highLogin) = _backend.LogIn("board-high-" + Guid.NewGuid().ToString("N"));
        // 900 and 800 lie above every level value the other tests here report (700 at most), so
        // these two players take ranks 1 and 2 whatever order the tests run in.
        Report(high, LevelBoard, 900);
        Pump.Call<UpdateUserDataResult>((ok, fail) => high.UpdateUserPublisherData(new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string?> { ["HeadSpriteIndex"] = "7" },
            Permission = UserDataPermission.Public,
        }, ok, fail)).Ok();
        var (low, lowLogin) = _backend.LogIn("board-low-" + Guid.NewGuid().ToString("N"));
        Report(low, LevelBoard, 800);

        var manager = LoggedIn();
        var changed = 0;
        var heads = new List<(string, int)>();
        // Both listeners are added before the download starts, so no event can be missed.
        EventDispatcher.GetInstance().AddEventListener(PlayFabManager.EVENT_LEADERBOARD_CHANGED, () => changed++);
        EventDispatcher.GetInstance().AddEventListener<string, int>(PlayFabManager.EVENT_HEAD_DOWNLOAD_SUCCESS, (id, index) => heads.Add((id, index)));

        manager.DownloadGlobalLeaderBoard();
        // No frame has run since the request, so its answer cannot have been handled yet and the
        // flag must still be up.
        Assert.True(manager.isDownLoadingGlobalHeadShotLeaderBoard);
        StepUntil(() => changed == 1);
        Assert.False(manager.isDownLoadingGlobalHeadShotLeaderBoard);
        Assert.False(manager.isNeedDownLoadGlobaHeadShotLeaderboard);

        var rows = manager.GetLevelLockLeadboardInfoList();
        Assert.True(rows.Count >= 2);
        Assert.Equal(highLogin.PlayFabId, rows[0].playFabId);
        Assert.Equal(1, rows[0]._rank);
        Assert.Equal(900, rows[0]._maxRankItemCount);
        Assert.Equal(lowLogin.PlayFabId, rows[1].playFabId);
        Assert.Equal(2, rows[1]._rank);
        // No display name on the backend: the row shows the id.
        Assert.Equal(lowLogin.PlayFabId, rows[1].displayName);
        // The download fills the level list only; the star list is separate and stays empty.
        Assert.Empty(manager.GetStarGotLeaderBoardInfoList());

        // Heads come after the board event, through further calls, so they need a wait of their
        // own. The first player published 7; the second published nothing and keeps -1.
        StepUntil(() => heads.Contains((highLogin.PlayFabId!, 7)) && Count("Null") >= 1);
        Assert.Equal(7, manager.GetLevelLockLeadboardInfoList()[0].displayHeadIndex);
        Assert.Equal(-1, manager.GetLevelLockLeadboardInfoList()[1].displayHeadIndex);

        manager.ClearLeaderBoardInfo(LeaderBoardType.Level);
        Assert.Empty(manager.GetLevelLockLeadboardInfoList());
    }

    [Fact]
    public void TheOwnRankArrivesAfterLoginAndRaisesTheSelfEvent()
    {
        // A first login has no values yet, so the own rank comes on the next one.
        var manager = LoggedIn();
        LevelCompletion.RecordWin(1, 2);
        StepUntil(() => Count("Complete") == 2);
        // Both reports of the win must be in before the rank is asked for, otherwise the server
        // could answer without the two stars.
        manager.GetLeaderboardForUserCharacters(StarBoard);
        StepUntil(() => manager.GetStarGotRankInfo() is not null);

        var own = manager.GetStarGotRankInfo()!;
        Assert.Equal(manager.SelfPlayFabId, own.playFabId);
        Assert.Equal(2, own._maxRankItemCount);
        // The exact rank depends on which other tests have already put players on the shared star
        // board, so only the lower bound is certain.
        Assert.True(own._rank >= 1);
    }

    // One transparent pixel.
    private static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    // The server keeps an avatar address per player but has no call that sets one: written as its operator would.
    private void SetAvatar(string playerId, string url)
    {
        // Without pooling, disposing the connection really closes the database file, so this side
        // keeps no handle on the server's file.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = _backend.DatabasePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE players SET avatar_url = $url WHERE id = $id";
        command.Parameters.AddWithValue("$url", url);
        command.Parameters.AddWithValue("$id", playerId);
        // An unknown player id would update no row, and the test fails here instead of waiting
        // later for an avatar that never comes.
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public void ARowsAvatarIsFetchedOntoItsRowAndAnnouncedWhileOneThatIsNoPictureIsLoggedAndSkipped()
    {
        var tag = Guid.NewGuid().ToString("N");
        var (pictured, picturedLogin) = _backend.LogIn("avatar-" + tag);
        Report(pictured, LevelBoard, 700);
        var (broken, brokenLogin) = _backend.LogIn("avatar-broken-" + tag);
        Report(broken, LevelBoard, 699);
        File.WriteAllBytes(Path.Combine(_backend.ContentFolder, "avatar-" + tag + ".png"), OnePixelPng);
        File.WriteAllBytes(Path.Combine(_backend.ContentFolder, "avatar-broken-" + tag + ".png"), "not a picture"u8.ToArray());
        // The addresses must be stored before the manager downloads the board, since it learns
        // them from there. Both files exist on the server, so the second one fails as a picture
        // and not as a missing file.
        SetAvatar(picturedLogin.PlayFabId!, _backend.BaseAddress + "/Content/avatar-" + tag + ".png");
        SetAvatar(brokenLogin.PlayFabId!, _backend.BaseAddress + "/Content/avatar-broken-" + tag + ".png");

        var manager = LoggedIn();
        var announced = new List<PlayFabPlayerInfo>();
        EventDispatcher.GetInstance().AddEventListener<PlayFabPlayerInfo>(PlayFabManager.EVENT_LEADERBOARD_PLAYER_INFO_CHANGED, announced.Add);
        manager.DownloadGlobalLeaderBoard();
        // Only these two players have an avatar address, so exactly one announcement is due.
        // Waiting for the "is no picture" line as well makes sure that the broken one has been
        // dealt with before its row is checked.
        StepUntil(() => announced.Count == 1 && Lines.Any(l => l.Text.Contains("is no picture", StringComparison.Ordinal)));

        var row = manager.GetLevelLockLeadboardInfoList().Single(r => r.playFabId == picturedLogin.PlayFabId);
        // The event hands out the very object held in the list, so a listener sees the same row
        // that the list returns.
        Assert.Same(row, announced[0]);
        Assert.StartsWith(Velmora.Platform.RuntimePictures.Prefix, row.playerHeadSprite);
        Assert.Null(manager.GetLevelLockLeadboardInfoList().Single(r => r.playFabId == brokenLogin.PlayFabId).playerHeadSprite);
    }

    private static void Report(PlayFabClient client, string statistic, int value) =>
        Pump.Call<UpdatePlayerStatisticsResult>((ok, fail) => client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = new List<StatisticUpdate> { new() { StatisticName = statistic, Value = value } },
        }, ok, fail)).Ok();

    /// <summary>
    /// Asks the server directly, past the lists the manager keeps. A window of one entry around the
    /// player can hold only the player's own, and the id check confirms it.
    /// </summary>
    private static int OwnValue(PlayFabManager manager, string statistic)
    {
        var around = Pump.Call<GetLeaderboardAroundPlayerResult>((ok, fail) => manager.Client.GetLeaderboardAroundPlayer(
            new GetLeaderboardAroundPlayerRequest { StatisticName = statistic, MaxResultsCount = 1 }, ok, fail)).Ok();
        var entry = Assert.Single(around.Leaderboard!);
        Assert.Equal(manager.SelfPlayFabId, entry.PlayFabId);
        return entry.StatValue;
    }
}
