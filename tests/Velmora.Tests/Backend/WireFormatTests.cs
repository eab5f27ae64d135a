/*
 * Compares whole JSON texts, character by character, for answers of a running server and for
 * requests the client serializes. The server half posts raw bodies to a shared backend and masks
 * just the player id and the ticket, which differ between runs; the timestamps match only because
 * that backend's clock reads a fixed time. The client half needs no server and serializes through
 * WireJson. Adding, renaming or reordering a message property shows up as a failed comparison.
 */
using System.Text.Json;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

/// <summary>
/// The bytes on the wire, field order and left-out nulls included, as the SDK and older builds
/// read them: the shared messages must not change them.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class WireFormatTests : IClassFixture<BackendFixture>
{
    private readonly TestBackend _backend;

    public WireFormatTests(BackendFixture fixture) => _backend = fixture.Backend;

    [Fact]
    public async Task ServerAnswersKeepTheirFieldsOrderAndNulls()
    {
        // NewlyCreated is expected to be true, so no other test on the shared backend may use this
        // custom id. The flags ask for parts a new player has nothing in, which pins their empty
        // forms: {} for maps, [] for lists.
        var login = await _backend.RawAsync("/Client/LoginWithCustomID",
            """{"CustomId":"wire-golden","CreateAccount":true,"InfoRequestParameters":{"GetUserAccountInfo":true,"GetPlayerProfile":true,"GetUserData":true,"GetPlayerStatistics":true,"GetUserInventory":true,"GetUserVirtualCurrency":true,"GetCharacterList":true}}""");
        var id = login.Body.GetProperty("data").GetProperty("PlayFabId").GetString()!;
        var ticket = login.Body.GetProperty("data").GetProperty("SessionTicket").GetString()!;
        // The id stands in three places of the login answer, and Replace masks them all.
        string Plain(string text) => text.Replace(id, "ID").Replace(ticket, "TICKET");

        Assert.Equal(
            """{"code":200,"status":"OK","data":{"PlayFabId":"ID","SessionTicket":"TICKET","NewlyCreated":true,"InfoResultPayload":{"AccountInfo":{"PlayFabId":"ID","Created":"2030-01-01T12:00:00Z","TitleInfo":{"Origination":"CustomId","Created":"2030-01-01T12:00:00Z","LastLogin":"2030-01-01T12:00:00Z","FirstLogin":"2030-01-01T12:00:00Z","isBanned":false}},"UserData":{},"UserDataVersion":0,"UserReadOnlyDataVersion":0,"PlayerStatistics":[],"PlayerProfile":{"PlayerId":"ID","Created":"2030-01-01T12:00:00Z","LastLogin":"2030-01-01T12:00:00Z"},"UserInventory":[],"UserVirtualCurrency":{},"CharacterList":[]}}}""",
            Plain(login.Text));

        var write = await _backend.RawAsync("/Client/UpdateUserPublisherData", """{"Data":{"k":"say \"hi\" <b>"},"Permission":"Public"}""", ticket);
        Assert.Equal("""{"code":200,"status":"OK","data":{"DataVersion":1}}""", write.Text);
        var read = await _backend.RawAsync("/Client/GetUserPublisherData", "{}", ticket);
        Assert.Equal("""{"code":200,"status":"OK","data":{"Data":{"k":{"Value":"say \"hi\" <b>","LastUpdated":"2030-01-01T12:00:00Z","Permission":"Public"}},"DataVersion":1}}""", read.Text);

        // The statistic name belongs to this test alone, so the board holds one entry, at position
        // 0.
        await _backend.RawAsync("/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"wire_golden","Value":7}]}""", ticket);
        var board = await _backend.RawAsync("/Client/GetLeaderboard",
            """{"StatisticName":"wire_golden","ProfileConstraints":{"ShowLocations":true}}""", ticket);
        Assert.Equal(
            """{"code":200,"status":"OK","data":{"Leaderboard":[{"PlayFabId":"ID","Position":0,"StatValue":7,"Profile":{"PlayerId":"ID","Locations":[{"CountryCode":"DE"}]}}],"Version":0}}""",
            Plain(board.Text));

        // A number in place of a string is refused, and the message appears twice: as the summary
        // and under the field's name.
        var refused = await _backend.RawAsync("/Client/GetLeaderboard", """{"StatisticName":7}""", ticket);
        Assert.Equal(
            """{"code":400,"status":"BadRequest","error":"InvalidParams","errorCode":1000,"errorMessage":"StatisticName must be a string.","errorDetails":{"StatisticName":["StatisticName must be a string."]}}""",
            refused.Text);
    }

    [Fact]
    public void ClientRequestsLeaveOutNullsAndNameEnumsAsText()
    {
        Assert.Equal("""{"CustomId":"d","CreateAccount":true}""",
            JsonSerializer.Serialize(new LoginWithCustomIDRequest { CustomId = "d", CreateAccount = true }, WireJson.Default.LoginWithCustomIDRequest));
        // Null properties are left out, but a null dictionary value is kept, so the key "gone"
        // still reaches the server.
        Assert.Equal("""{"Data":{"a":"1","gone":null},"Permission":"Public"}""",
            JsonSerializer.Serialize(new UpdateUserDataRequest { Data = new() { ["a"] = "1", ["gone"] = null }, Permission = UserDataPermission.Public }, WireJson.Default.UpdateUserDataRequest));
        // False is not null, so the two flags left unset are still written.
        Assert.Equal("""{"StatisticName":"s","MaxResultsCount":5,"ProfileConstraints":{"ShowDisplayName":true,"ShowLocations":false,"ShowAvatarUrl":false}}""",
            JsonSerializer.Serialize(new GetLeaderboardRequest { StatisticName = "s", MaxResultsCount = 5, ProfileConstraints = new() { ShowDisplayName = true } }, WireJson.Default.GetLeaderboardRequest));
    }
}
