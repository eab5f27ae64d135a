/*
 * Checks who may call the backend and whose data a call may touch, with the same tests run on
 * SQLite and on PostgreSQL. The sealed classes at the end pick the engine; the tests of one class
 * share a server, its database and its hand-moved clock through the fixture. Tests therefore log
 * in under device ids of their own, and a test that moves the clock puts it back in a finally
 * block. Calls go through the real client, pumped until its callback arrives, or as raw HTTP where
 * the ticket, body or path is one the client would not send.
 */
using System.Net;
using Velmora.BackendClient;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

/// <summary>Tickets, whose data a player may touch, and what hostile bodies get back.</summary>
public abstract class AccessRuleTests<TStore> : IClassFixture<StoreFixture<TStore>>
    where TStore : StoreKind, new()
{
    private readonly TestBackend _backend;

    protected AccessRuleTests(StoreFixture<TStore> fixture)
    {
        // Must come before the tests touch the backend: without PostgreSQL the fixture starts no
        // server and leaves Backend null. The skip raised here counts as a skip because the tests
        // are marked Skippable.
        StoreKind.Require<TStore>();
        _backend = fixture.Backend;
    }

    /// <summary>No ticket is NotAuthenticated; a ticket the server does not know is InvalidSessionTicket, as the SDKs tell them apart.</summary>
    [SkippableTheory]
    [InlineData(null, "NotAuthenticated")]
    [InlineData("", "NotAuthenticated")]
    [InlineData("not-a-ticket", "InvalidSessionTicket")]
    public async Task EveryCallButLoginNeedsAValidTicket(string? ticket, string error)
    {
        // The body is an empty object, without even a StatisticName for GetLeaderboard, and the
        // answer must still be 401 about the ticket. A null ticket sends no X-Authorization
        // header.
        foreach (var call in new[] { "GetPlayerProfile", "GetTitleData", "UpdatePlayerStatistics", "GetLeaderboard", "WriteTitleEvent" })
        {
            ErrorShape.Check(await _backend.RawAsync("/Client/" + call, "{}", ticket), HttpStatusCode.Unauthorized, error);
        }
    }

    [SkippableFact]
    public void AnExpiredTicketIsRefusedAndNeverLogged()
    {
        var (client, login) = _backend.LogIn("device-expiry");
        // The ticket works before the clock moves, so the refusal below can come from its age
        // alone.
        Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail)).Ok();

        _backend.Clock.Now += TimeSpan.FromHours(25);
        try
        {
            var expired = Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail));
            // An expired ticket gets the same code as an unknown one; the message is what tells
            // them apart.
            Assert.Equal(PlayFabErrorCode.InvalidSessionTicket, expired.Error!.Error);
            Assert.Contains("expired", expired.Error.ErrorMessage);
            // The formatted error is what would reach a log, so the ticket must not appear in it.
            Assert.DoesNotContain(login.SessionTicket!, PlayFabErrorLog.Format(expired.Error));

            // A new login gives a working ticket again.
            var (again, _) = _backend.LogIn("device-expiry");
            Pump.Call<GetTitleDataResult>((ok, fail) => again.GetTitleData(new GetTitleDataRequest(), ok, fail)).Ok();
        }
        finally
        {
            _backend.Clock.Now -= TimeSpan.FromHours(25);
        }
    }

    /// <summary>A ticket works for the whole of its 24 hours and not a millisecond longer.</summary>
    [SkippableTheory]
    [InlineData(24 * 3_600_000 - 1, true)]
    [InlineData(24 * 3_600_000, false)]
    public void ATicketLastsTwentyFourHoursToTheMillisecond(long later, bool works)
    {
        // The id carries the offset, so the two cases use different players.
        var (client, _) = _backend.LogIn("device-lifetime-" + later);
        // The clock stands still between login and this line, so the ticket's age is exactly the
        // offset: 86,399,999 ms still works and 86,400,000 ms is refused.
        _backend.Clock.Now += TimeSpan.FromMilliseconds(later);
        try
        {
            var call = Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail));
            if (works) call.Ok();
            else Assert.Equal(PlayFabErrorCode.InvalidSessionTicket, call.Error!.Error);
        }
        finally
        {
            _backend.Clock.Now -= TimeSpan.FromMilliseconds(later);
        }
    }

    /// <summary>
    /// The {other} mark in each body is replaced by the victim's id at run time, since that id is
    /// not known until the victim has logged in.
    /// </summary>
    [SkippableTheory]
    [InlineData("UpdateUserPublisherData", """{"PlayFabId":"{other}","Data":{"HeadSpriteIndex":"1"},"Permission":"Public"}""")]
    [InlineData("UpdatePlayerStatistics", """{"PlayFabId":"{other}","Statistics":[{"StatisticName":"Stars","Value":999}]}""")]
    [InlineData("UpdateUserTitleDisplayName", """{"PlayFabId":"{other}","DisplayName":"Intruder"}""")]
    public async Task APlayerCannotWriteAnotherPlayersData(string call, string body)
    {
        var (victim, victimLogin) = _backend.LogIn("device-victim-" + call);
        // Gives the victim a known value, so an intruder's "1" would show up against this "5". It
        // is public on purpose: being readable by others must not make it writable.
        Pump.Call<UpdateUserDataResult>((ok, fail) => victim.UpdateUserPublisherData(new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string?> { ["HeadSpriteIndex"] = "5" },
            Permission = UserDataPermission.Public,
        }, ok, fail)).Ok();
        var (_, intruder) = _backend.LogIn("device-intruder-" + call);

        // The intruder's ticket is valid, so the refusal is 403 NotAuthorized and not the 401 of a
        // bad ticket.
        var answer = await _backend.RawAsync("/Client/" + call, body.Replace("{other}", victimLogin.PlayFabId), intruder.SessionTicket);
        ErrorShape.Check(answer, HttpStatusCode.Forbidden, "NotAuthorized");

        // The three reads below run for each call, so a refused write must leave the publisher
        // data, the display name and the statistic alike untouched.
        var data = Pump.Call<GetUserDataResult>((ok, fail) => victim.GetUserPublisherData(new GetUserDataRequest(), ok, fail)).Ok();
        Assert.Equal("5", data.Data!["HeadSpriteIndex"].Value);
        var profile = Pump.Call<GetPlayerProfileResult>((ok, fail) => victim.GetPlayerProfile(new GetPlayerProfileRequest(), ok, fail)).Ok();
        Assert.Null(profile.PlayerProfile!.DisplayName);
        var stats = Pump.Call<GetLeaderboardAroundPlayerResult>((ok, fail) =>
            victim.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = "Stars" }, ok, fail)).Ok();
        Assert.Empty(stats.Leaderboard!);
    }

    [SkippableFact]
    public void AnotherPlayersPublicDataIsReadableAndPrivateDataIsNot()
    {
        var (owner, ownerLogin) = _backend.LogIn("device-owner");
        Pump.Call<UpdateUserDataResult>((ok, fail) => owner.UpdateUserPublisherData(new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string?> { ["HeadSpriteIndex"] = "3" },
            Permission = UserDataPermission.Public,
        }, ok, fail)).Ok();
        // Names a different key, so the first one stays as it was: permission belongs to the key,
        // not to the player's whole data.
        Pump.Call<UpdateUserDataResult>((ok, fail) => owner.UpdateUserPublisherData(new UpdateUserDataRequest
        {
            Data = new Dictionary<string, string?> { ["Secret"] = "mine" },
            Permission = UserDataPermission.Private,
        }, ok, fail)).Ok();

        var (reader, _) = _backend.LogIn("device-reader");
        var seen = Pump.Call<GetUserDataResult>((ok, fail) =>
            reader.GetUserPublisherData(new GetUserDataRequest { PlayFabId = ownerLogin.PlayFabId }, ok, fail)).Ok();
        Assert.Equal(new[] { "HeadSpriteIndex" }, seen.Data!.Keys);
        Assert.Equal("3", seen.Data["HeadSpriteIndex"].Value);

        // Asking for the private key by name is not an error; the call succeeds and the key is
        // simply left out.
        var asked = Pump.Call<GetUserDataResult>((ok, fail) => reader.GetUserPublisherData(
            new GetUserDataRequest { PlayFabId = ownerLogin.PlayFabId, Keys = new List<string> { "Secret" } }, ok, fail)).Ok();
        Assert.Empty(asked.Data!);

        // Without a PlayFabId the caller's own data comes back, private keys included. The keys
        // are sorted so the check does not depend on their order.
        var own = Pump.Call<GetUserDataResult>((ok, fail) => owner.GetUserPublisherData(new GetUserDataRequest(), ok, fail)).Ok();
        Assert.Equal(new[] { "HeadSpriteIndex", "Secret" }, own.Data!.Keys.Order());
    }

    /// <summary>
    /// Rows are path, body, expected status and expected error. They cover broken JSON, a wrong
    /// root, wrong types, values out of range, an unknown player, bad names and unknown endpoints.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> HostileBodies()
    {
        // Well-formed JSON with 71,680 filler letters, so its size is what gets it refused, with
        // 413 and not 400.
        var big = "{\"EventName\":\"E\",\"Body\":{\"x\":\"" + new string('a', 70 * 1024) + "\"}}";
        // Wrong types are refused, not converted: "100" in quotes is no MaxResultsCount and 1.5 is
        // no statistic value. 9999999999 is a whole number but does not fit 32 bits.
        return new()
        {
            { "/Client/GetLeaderboard", "{\"StatisticName\":", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/GetLeaderboard", "not json at all", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/GetLeaderboard", "[1,2]", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/GetLeaderboard", "", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/GetLeaderboard", "{\"StatisticName\":5}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/GetLeaderboard", "{\"StatisticName\":\"S\",\"MaxResultsCount\":\"100\"}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/GetLeaderboard", "{\"StatisticName\":\"S\",\"MaxResultsCount\":100000}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"S\",\"Value\":1.5}]}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/UpdatePlayerStatistics", "{\"Statistics\":[{\"StatisticName\":\"S\",\"Value\":9999999999}]}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/UpdatePlayerStatistics", "{\"Statistics\":{\"StatisticName\":\"S\"}}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/UpdateUserPublisherData", "{\"Data\":{\"K\":5}}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/UpdateUserPublisherData", "{\"Data\":{\"K\":\"v\"},\"Permission\":\"Everyone\"}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/GetPlayerProfile", "{\"ProfileConstraints\":{\"ShowDisplayName\":\"yes\"}}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/GetPlayerProfile", "{\"PlayFabId\":\"0000000000000000\"}", HttpStatusCode.NotFound, "AccountNotFound" },
            { "/Client/GetContentDownloadUrl", "{\"Key\":\"../backend.db\"}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/GetContentDownloadUrl", "{\"Key\":\"icon one.png\",\"HttpMethod\":\"PUT\"}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/WriteTitleEvent", big, HttpStatusCode.RequestEntityTooLarge, "BodyTooLarge" },
            { "/Client/WriteTitleEvent", "{\"EventName\":\"bad name!\"}", HttpStatusCode.BadRequest, "InvalidParams" },
            { "/Client/DeleteEverything", "{}", HttpStatusCode.NotFound, "InvalidAPIEndpoint" },
            { "/Admin", "{}", HttpStatusCode.NotFound, "InvalidAPIEndpoint" },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(HostileBodies))]
    public async Task BadRequestsGetTheErrorShape(string path, string body, HttpStatusCode status, string error)
    {
        // A valid ticket, so the answer is about the path or the body. The cases share this
        // player: the first login creates it and later ones find it.
        var (client, login) = _backend.LogIn("device-hostile");
        ErrorShape.Check(await _backend.RawAsync(path, body, login.SessionTicket), status, error);

        // The server is unharmed.
        Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail)).Ok();
    }

    [SkippableFact]
    public async Task OnlyPostReachesACallAndContentStaysInsideItsFolder()
    {
        var (_, login) = _backend.LogIn("device-paths");
        // A GET on an existing call gets the same 404 as an unknown endpoint.
        ErrorShape.Check(await _backend.RawAsync("/Client/GetTitleData", "", login.SessionTicket, "GET"), HttpStatusCode.NotFound, "InvalidAPIEndpoint");
        // Dot segments are resolved before routing, so this one asks for /backend.db, no call.
        ErrorShape.Check(await _backend.RawAsync("/Content/%2e%2e/backend.db", "", null, "GET"), HttpStatusCode.NotFound, "InvalidAPIEndpoint");
        // The encoded slash is not a path separator for routing, so this one does reach the
        // content route, which answers ContentNotFound. On SQLite backend.db really lies one
        // folder above the content, so following the dots would find it.
        ErrorShape.Check(await _backend.RawAsync("/Content/..%2fbackend.db", "", null, "GET"), HttpStatusCode.NotFound, "ContentNotFound");
    }
}

/// <summary>
/// xunit cannot run the abstract generic base, so this class gives it an engine. The collection
/// keeps it from running beside the other backend tests.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class AccessRuleTestsOnSqlite(StoreFixture<OnSqlite> fixture) : AccessRuleTests<OnSqlite>(fixture);

/// <summary>
/// Needs the same collection because the server tests share one PostgreSQL cluster; where that is
/// missing, these tests are skipped.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class AccessRuleTestsOnPostgres(StoreFixture<OnPostgres> fixture) : AccessRuleTests<OnPostgres>(fixture);
