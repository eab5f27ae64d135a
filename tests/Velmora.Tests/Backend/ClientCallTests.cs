/*
 * Drives the backend over HTTP, through the game's client and with raw requests, and checks the
 * answers and what the store holds afterwards. The generic base class writes the client tests
 * once, and two sealed subclasses run them on SQLite and PostgreSQL; the web request and path
 * tests at the end use a plain backend fixture instead. Pump.Call turns a callback call into an
 * outcome, from which a test takes the result with Ok() or the failure from Error. The tests of a
 * class share one server and its store, so those that log in use custom IDs of their own to keep
 * their players apart.
 */
using System.Text.Json;
using Velmora.BackendClient;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

/// <summary>Each call's success path, through the real client against the real server.</summary>
public abstract class ClientCallTests<TStore> : IClassFixture<StoreFixture<TStore>>
    where TStore : StoreKind, new()
{
    /// <summary>
    /// xunit builds the class fixture once and this class anew for each test, so accounts,
    /// statistics and events written by one test are still there for the next. A new test must not
    /// count on an empty store.
    /// </summary>
    private readonly TestBackend _backend;

    protected ClientCallTests(StoreFixture<TStore> fixture)
    {
        // Runs in the constructor, before a test body. The tests carry SkippableFact because a
        // skip raised on the way would be reported as a failure under a plain Fact.
        StoreKind.Require<TStore>();
        _backend = fixture.Backend;
    }

    [SkippableFact]
    public void LoginCreatesThePlayerOnceAndMarksTheClientLoggedIn()
    {
        var client = _backend.NewClient();
        Assert.False(client.IsClientLoggedIn());

        var first = Pump.Call<LoginResult>((ok, fail) =>
            client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "device-login", CreateAccount = true }, ok, fail)).Ok();
        Assert.True(client.IsClientLoggedIn());
        // The client keeps the player ID from the login answer, so later code can ask the client
        // instead of holding on to the result.
        Assert.Equal(first.PlayFabId, client.PlayFabId);
        Assert.True(first.NewlyCreated);

        // The same custom ID from a second login finds the account instead of making one: the
        // player ID repeats and NewlyCreated turns false, while the session ticket is a new one.
        var again = _backend.LogIn("device-login").Login;
        Assert.Equal(first.PlayFabId, again.PlayFabId);
        Assert.False(again.NewlyCreated);
        Assert.NotEqual(first.SessionTicket, again.SessionTicket);

        // With CreateAccount false an unknown ID is an error and leaves the client logged out. No
        // other test may log in as "never-seen" on this server, or the account would be found.
        var unknown = _backend.NewClient();
        var refused = Pump.Call<LoginResult>((ok, fail) =>
            unknown.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "never-seen", CreateAccount = false }, ok, fail));
        Assert.Equal(PlayFabErrorCode.AccountNotFound, refused.Error!.Error);
        Assert.False(unknown.IsClientLoggedIn());
    }

    [SkippableFact]
    public void ProfileAndDisplayName()
    {
        var (client, login) = _backend.LogIn("device-profile");

        var renamed = Pump.Call<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = "Player1234" }, ok, fail)).Ok();
        Assert.Equal("Player1234", renamed.DisplayName);

        var profile = Pump.Call<GetPlayerProfileResult>((ok, fail) => client.GetPlayerProfile(new GetPlayerProfileRequest
        {
            PlayFabId = login.PlayFabId,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowLocations = true },
        }, ok, fail)).Ok().PlayerProfile!;
        Assert.Equal(login.PlayFabId, profile.PlayerId);
        Assert.Equal("Player1234", profile.DisplayName);
        // The client sent no country, so DE comes from the server's side. Assert.Single also fails
        // if the profile lists a second location.
        Assert.Equal("DE", Assert.Single(profile.Locations!).CountryCode);
        Assert.NotNull(profile.Created);
    }

    [SkippableFact]
    public void PublisherDataRoundTripsWithItsPermission()
    {
        var (client, _) = _backend.LogIn("device-data");

        // The permission belongs to the key and not to the player's data as a whole. This write
        // makes its key Public; the next one names no permission, and its own key comes out
        // Private while this one stays Public.
        var written = Pump.Call<UpdateUserDataResult>((ok, fail) => client.UpdateUserPublisherData(new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string?> { ["HeadSpriteIndex"] = "7" },
            Permission = UserDataPermission.Public,
        }, ok, fail)).Ok();
        Pump.Call<UpdateUserDataResult>((ok, fail) => client.UpdateUserPublisherData(new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string?> { ["CSPlayerData"] = "{\"version\":3}" },
        }, ok, fail)).Ok();

        var data = Pump.Call<GetUserDataResult>((ok, fail) => client.GetUserPublisherData(new GetUserDataRequest(), ok, fail)).Ok();
        Assert.Equal("7", data.Data!["HeadSpriteIndex"].Value);
        Assert.Equal("Public", data.Data["HeadSpriteIndex"].Permission);
        Assert.Equal("{\"version\":3}", data.Data["CSPlayerData"].Value);
        Assert.Equal("Private", data.Data["CSPlayerData"].Permission);
        // Two updates were made: the first returned version v, the second raised it to v + 1, and
        // the read reports that. Comparing with the first answer keeps the check free of the
        // number a new player starts from.
        Assert.Equal(written.DataVersion + 1, data.DataVersion);

        // A null value removes the key.
        Pump.Call<UpdateUserDataResult>((ok, fail) => client.UpdateUserPublisherData(new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string?> { ["CSPlayerData"] = null },
        }, ok, fail)).Ok();
        data = Pump.Call<GetUserDataResult>((ok, fail) => client.GetUserPublisherData(new GetUserDataRequest(), ok, fail)).Ok();
        // The update named only the key it removed, so the other key must survive: an update
        // merges into the stored data and does not replace it.
        Assert.Equal(new[] { "HeadSpriteIndex" }, data.Data!.Keys);
    }

    [SkippableFact]
    public void StatisticsReachTheLeaderboards()
    {
        var (client, login) = _backend.LogIn("device-stats");
        Pump.Call<UpdatePlayerStatisticsResult>((ok, fail) => client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = new List<StatisticUpdate> { new() { StatisticName = "GlobalStarGotLeaderboard_MaxNum", Value = 42 } },
        }, ok, fail)).Ok();

        var board = Pump.Call<GetLeaderboardResult>((ok, fail) => client.GetLeaderboard(new GetLeaderboardRequest
        {
            StatisticName = "GlobalStarGotLeaderboard_MaxNum",
            MaxResultsCount = 100,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowAvatarUrl = true, ShowLocations = true },
        }, ok, fail)).Ok().Leaderboard!;
        // The request names no player, so the board covers the whole server. Assert.Single holds
        // only while no other test of this class writes this statistic.
        var entry = Assert.Single(board);
        Assert.Equal(login.PlayFabId, entry.PlayFabId);
        // Positions count from 0, so the only player on the board, with a value of 42, stands at
        // (0, 42).
        Assert.Equal((0, 42), (entry.Position, entry.StatValue));
        Assert.Equal("DE", entry.Profile!.Locations![0].CountryCode);

        // With room for one entry, the stretch of the board around the player is the player's own
        // row.
        var own = Pump.Call<GetLeaderboardAroundPlayerResult>((ok, fail) => client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest
        {
            PlayFabId = login.PlayFabId,
            StatisticName = "GlobalStarGotLeaderboard_MaxNum",
            MaxResultsCount = 1,
        }, ok, fail)).Ok().Leaderboard!;
        Assert.Equal((0, 42), (own[0].Position, own[0].StatValue));

        // Nobody has a value in this statistic. That is an empty list and not an error, so the
        // result can still be taken with Ok().
        var none = Pump.Call<GetLeaderboardAroundPlayerResult>((ok, fail) => client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest
        {
            PlayFabId = login.PlayFabId,
            StatisticName = "GlobalLevelLockLeaderboard_MaxNum",
            MaxResultsCount = 1,
        }, ok, fail)).Ok().Leaderboard!;
        Assert.Empty(none);
    }

    [SkippableFact]
    public async Task TitleDataContentAndEvents()
    {
        var (client, login) = _backend.LogIn("device-title");

        var title = Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest
        {
            Keys = new List<string> { "CommonPromotionMessages", "HighlyPromotionMessages" },
        }, ok, fail)).Ok().Data!;
        // The names are sorted before comparing, because the order in which the keys arrive is not
        // part of what is checked.
        Assert.Equal(new[] { "CommonPromotionMessages", "HighlyPromotionMessages" }, title.Keys.Order());
        // Both forms in the file come out as JSON text.
        Assert.Equal(0, JsonDocument.Parse(title["CommonPromotionMessages"]).RootElement.GetProperty("AdContent").GetArrayLength());
        Assert.Equal(2, JsonDocument.Parse(title["HighlyPromotionMessages"]).RootElement.GetProperty("ShowInterval").GetInt32());

        // The key contains a space on purpose: the returned address has to carry it in a form that
        // leads back to the same file, which the download below proves.
        var url = Pump.Call<GetContentDownloadUrlResult>((ok, fail) => client.GetContentDownloadUrl(new GetContentDownloadUrlRequest
        {
            Key = "icon one.png",
            HttpMethod = "GET",
            ThruCDN = true,
        }, ok, fail)).Ok().URL!;
        Assert.StartsWith(_backend.BaseAddress + "/Content/", url);
        using (var http = new HttpClient())
        {
            // A plain HttpClient fetches the address without a session ticket, so the address must
            // work by itself. The bytes are compared with the file in the server's content folder.
            Assert.Equal(File.ReadAllBytes(Path.Combine(_backend.ContentFolder, "icon one.png")), await http.GetByteArrayAsync(url));
        }

        // A key without a file already fails when its address is asked for, so the caller does not
        // get an address that leads nowhere.
        var missing = Pump.Call<GetContentDownloadUrlResult>((ok, fail) =>
            client.GetContentDownloadUrl(new GetContentDownloadUrlRequest { Key = "absent.png", HttpMethod = "GET", ThruCDN = true }, ok, fail));
        Assert.Equal(PlayFabErrorCode.ContentNotFound, missing.Error!.Error);

        var written = Pump.Call<WriteEventResponse>((ok, fail) =>
            client.WriteTitleEvent(new WriteTitleEventRequest { EventName = "Event_PlayMapLevelSuccess12" }, ok, fail)).Ok();
        Assert.False(string.IsNullOrEmpty(written.EventId));
        // Looks into the server's store directly, since an event ID in the answer does not show
        // that the event was kept. The count is by player and name, and this player writes the
        // event once.
        Assert.Equal(1, _backend.Server.Store.CountEvents(login.PlayFabId!, "Event_PlayMapLevelSuccess12"));
    }

    [SkippableFact]
    public void CallsWithoutALoginFailLocallyAndLater()
    {
        // Without a login the failure comes through the same callback as a refusal by the server,
        // so callers need one error path. The null request below takes that path too; if it threw
        // instead, the exception would leave the lambda and fail the test.
        var client = _backend.NewClient();
        var outcome = Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail));
        Assert.Equal(PlayFabErrorCode.NotAuthenticated, outcome.Error!.Error);

        var noRequest = Pump.Call<LoginResult>((ok, fail) => client.LoginWithCustomID(null!, ok, fail));
        Assert.Equal(PlayFabErrorCode.InvalidParams, noRequest.Error!.Error);
    }

    [SkippableFact]
    public void TicketsAndCustomIdsAreNotStoredInTheClear()
    {
        var (_, login) = _backend.LogIn("device-secret-7f3a9c");
        var text = _backend.StoredText();
        // The player ID is stored as it is, so finding it shows that the text covers this account.
        // Without this check the two below would also pass on an empty text.
        Assert.Contains(login.PlayFabId!, text);
        Assert.DoesNotContain(login.SessionTicket!, text);
        Assert.DoesNotContain("device-secret-7f3a9c", text);
    }
}


/// <summary>
/// The base class is abstract, so its tests run only through subclasses like this one. Classes of
/// one xunit collection do not run in parallel with each other.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class ClientCallTestsOnSqlite(StoreFixture<OnSqlite> fixture) : ClientCallTests<OnSqlite>(fixture);

/// <summary>
/// A test added to the base class runs here as well, so it has to hold on both engines.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class ClientCallTestsOnPostgres(StoreFixture<OnPostgres> fixture) : ClientCallTests<OnPostgres>(fixture);

[Collection(BackendCollection.Name)]
public sealed class WebRequestTests : IClassFixture<BackendFixture>
{
    private readonly TestBackend _backend;

    public WebRequestTests(BackendFixture fixture)
    {
        _backend = fixture.Backend;
    }

    [Fact]
    public void TheAnswerArrivesOnlyWhenTheGameThreadDrainsItsQueue()
    {
        Velmora.Platform.Net.WebReply? reply = null;
        Velmora.Platform.Net.WebRequests.PostJson(new Uri(_backend.BaseAddress + "/Client/NoSuchCall"), "{}", null, TimeSpan.FromSeconds(20), r => reply = r);
        // The answer has come back and waits in the game thread's queue: still not delivered.
        SpinWait.SpinUntil(() => Velmora.Platform.Net.MainThread.PendingCount > 0);
        // SpinUntil only waited and drained nothing, so the callback has not run although the
        // answer is there. Waiting with Pump.Until at that point would have delivered the reply
        // and hidden the state being tested.
        Assert.Null(reply);
        // Drains the queue on this thread until the callback has set the variable.
        Pump.Until(() => reply is not null);
        Assert.Equal(404, reply!.StatusCode);
        Assert.Contains("InvalidAPIEndpoint", reply.Body);
    }
}

/// <summary>Which paths reach a call, a content file or the no-such-call answer.</summary>
[Collection(BackendCollection.Name)]
public sealed class PathTests : IClassFixture<BackendFixture>
{
    private readonly TestBackend _backend;

    public PathTests(BackendFixture fixture)
    {
        _backend = fixture.Backend;
    }

    /// <summary>
    /// No case sends a ticket, so a path that reaches a call stops at 401 NotAuthenticated and one
    /// that reaches nothing gets 404 InvalidAPIEndpoint; the answer shows the route without a call
    /// being carried out. For content both outcomes are 404, and the error name tells a missing
    /// file from a path that is not content.
    /// </summary>
    [Theory]
    // A call (it asks for the missing ticket): the prefix in any case, one trailing slash, a query.
    [InlineData("POST", "/Client/GetTitleData", System.Net.HttpStatusCode.Unauthorized, "NotAuthenticated")]
    [InlineData("POST", "/CLIENT/GetTitleData/", System.Net.HttpStatusCode.Unauthorized, "NotAuthenticated")]
    [InlineData("POST", "/Client/GetTitleData?x=1", System.Net.HttpStatusCode.Unauthorized, "NotAuthenticated")]
    // Call names are exact and one segment.
    [InlineData("POST", "/client/gettitledata", System.Net.HttpStatusCode.NotFound, "InvalidAPIEndpoint")]
    [InlineData("POST", "/Client/GetTitleData/x", System.Net.HttpStatusCode.NotFound, "InvalidAPIEndpoint")]
    [InlineData("POST", "/Client/GetTitleData//", System.Net.HttpStatusCode.NotFound, "InvalidAPIEndpoint")]
    [InlineData("POST", "/Client//GetTitleData", System.Net.HttpStatusCode.NotFound, "InvalidAPIEndpoint")]
    [InlineData("POST", "/Client/", System.Net.HttpStatusCode.NotFound, "InvalidAPIEndpoint")]
    [InlineData("POST", "/ClientGetTitleData", System.Net.HttpStatusCode.NotFound, "InvalidAPIEndpoint")]
    // Content is fetched with GET, the key being the rest of the path.
    [InlineData("GET", "/content/absent.png", System.Net.HttpStatusCode.NotFound, "ContentNotFound")]
    [InlineData("GET", "/Content/x/absent.png", System.Net.HttpStatusCode.NotFound, "ContentNotFound")]
    [InlineData("GET", "/Content", System.Net.HttpStatusCode.NotFound, "ContentNotFound")]
    [InlineData("POST", "/Content/absent.png", System.Net.HttpStatusCode.NotFound, "InvalidAPIEndpoint")]
    [InlineData("GET", "/Contents/absent.png", System.Net.HttpStatusCode.NotFound, "InvalidAPIEndpoint")]
    [InlineData("GET", "/", System.Net.HttpStatusCode.NotFound, "InvalidAPIEndpoint")]
    public async Task EachPathGetsItsAnswer(string method, string path, System.Net.HttpStatusCode status, string error)
    {
        ErrorShape.Check(await _backend.RawAsync(path, "{}", method: method), status, error);
    }

    [Fact]
    public async Task AContentFileIsServedWithItsType()
    {
        // The file is written while the server is already running, so content added after the
        // start has to be served too.
        File.WriteAllText(Path.Combine(_backend.ContentFolder, "path-test.json"), "{\"a\":1}");
        using var http = new HttpClient();
        using var answer = await http.GetAsync(_backend.BaseAddress + "/Content/path-test.json");
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        // GetValues throws if the header is missing, and joining the values makes a repeated
        // header fail as well: two would read "nosniff,nosniff".
        Assert.Equal("nosniff", string.Join(",", answer.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal("{\"a\":1}", await answer.Content.ReadAsStringAsync());
    }
}
