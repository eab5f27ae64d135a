// Drives our server through the client SDK from npm, as a developer who already uses it would:
// every call the server serves, its success and its error paths. Prints one JSON array of
// {step, ok, detail}; the test that runs it reads that.
"use strict";
const https = require("https");
const { PlayFab, PlayFabClient } = require("playfab-sdk");

/**
 * Must be an https address without a trailing slash: raw uses Node's https module, and paths are
 * appended with a slash of their own.
 */
const server = process.env.VELMORA_SERVER;
// Sends the SDK's calls to this server instead of the public service.
PlayFab.settings.productionUrl = server;
PlayFab.settings.titleId = "VELMORA";

const results = [];
/**
 * The conditions may yield strings or undefined, hence the conversion to a boolean. An undefined
 * detail is dropped by JSON.stringify, so a passed step prints just its name and ok.
 */
const check = (step, passed, detail) => results.push({ step, ok: !!passed, detail: passed ? undefined : JSON.stringify(detail) });

/**
 * Resolves with { error, data } on failure too, so one bad call becomes a failed step and does not
 * end the run. Exceptions the SDK throws before sending get an error name of their own, which
 * keeps them apart from the server's answers.
 */
const call = (name, request) =>
    new Promise((resolve) => {
        try {
            PlayFabClient[name](request, (error, result) => resolve({ error, data: result ? result.data : null }));
        } catch (e) {
            resolve({ error: { error: "ThrownBySdk", errorMessage: String(e) }, data: null });
        }
    });

/**
 * Passes when the call has no error and the optional test returns something truthy. Returns the
 * data, which is null after an error, so callers must check it before use.
 */
async function ok(step, name, request, test) {
    const r = await call(name, request);
    let passed = !r.error;
    if (passed && test) {
        // A test that reaches into a missing field throws; that counts as a failed step, and the
        // whole reply is kept as its detail.
        try {
            passed = test(r.data);
        } catch (e) {
            passed = false;
        }
    }
    check(step, passed, r);
    return r.data;
}

/**
 * An unexpected success has a null error and so fails the step. The extra test runs without a
 * catch, which is why the tests given here look for errorDetails before reading into it.
 */
async function fails(step, name, request, errorName, test) {
    const r = await call(name, request);
    check(step, r.error && r.error.error === errorName && (!test || test(r.error)), r);
    return r.error;
}

// A request the SDK would not send (no ticket, or HEAD), made with Node's own https.
const raw = (method, url, body, headers) =>
    new Promise((resolve) => {
        const request = https.request(url, { method, headers: Object.assign({ "Content-Type": "application/json" }, headers || {}) }, (res) => {
            let text = "";
            // Decoding in the stream keeps a multi-byte character whole when it is split between
            // two chunks.
            res.setEncoding("utf8");
            res.on("data", (chunk) => (text += chunk));
            res.on("end", () => resolve({ status: res.statusCode, headers: res.headers, text }));
        });
        // A failed connection gives status 0 and no headers. The checks compare the status first,
        // so they stop there and do not go on to read headers or parse the text.
        request.on("error", (e) => resolve({ status: 0, text: String(e) }));
        if (body) request.write(body);
        request.end();
    });

/**
 * Records no step of its own; a failed login shows in the steps after it.
 */
const login = (id, extra) => call("LoginWithCustomID", Object.assign({ CustomId: id, CreateAccount: true }, extra || {}));

async function main() {
    // Makes the custom ids new for each run. The steps below count on new accounts, for example on
    // a first write giving DataVersion 1.
    const unique = process.env.VELMORA_RUN || String(Date.now());

    // Logins, with and without an account, with the info payload.
    await fails("login without an account", "LoginWithCustomID", { CustomId: "nobody-" + unique, CreateAccount: false }, "AccountNotFound");
    // The SDK keeps the ticket of this login and sends it with later calls, so the steps down to
    // the second login act as this player.
    const first = await ok("login creating the account, with its info", "LoginWithCustomID",
        { CustomId: "sdk-one-" + unique, CreateAccount: true, InfoRequestParameters: { GetUserAccountInfo: true, GetPlayerProfile: true, GetUserData: true } },
        (d) => d.NewlyCreated === true && d.SessionTicket && d.InfoResultPayload.AccountInfo.PlayFabId === d.PlayFabId
            && d.InfoResultPayload.PlayerProfile.PlayerId === d.PlayFabId && typeof d.InfoResultPayload.UserDataVersion === "number");
    const me = first && first.PlayFabId;
    await ok("GetAccountInfo", "GetAccountInfo", {}, (d) => d.AccountInfo.PlayFabId === me && d.AccountInfo.TitleInfo.Created);

    // Display names: the documented rules.
    await fails("a name of two characters", "UpdateUserTitleDisplayName", { DisplayName: "Al" }, "InvalidParams",
        (e) => e.errorDetails && e.errorDetails.DisplayName && e.errorDetails.DisplayName.length === 1);
    await ok("UpdateUserTitleDisplayName", "UpdateUserTitleDisplayName", { DisplayName: "Sdk Tester" }, (d) => d.DisplayName === "Sdk Tester");
    await ok("GetPlayerProfile", "GetPlayerProfile", { PlayFabId: me, ProfileConstraints: { ShowDisplayName: true } },
        (d) => d.PlayerProfile.PlayerId === me && d.PlayerProfile.DisplayName === "Sdk Tester");

    // The player's own data, publisher data and read-only data.
    await ok("UpdateUserData (key trimmed, Permission in lower case)", "UpdateUserData", { Data: { " Progress ": "7" }, Permission: "public" },
        (d) => d.DataVersion === 1);
    // Written as " Progress " with "public", read back as "Progress" with "Public": the server
    // normalizes both.
    await ok("GetUserData", "GetUserData", { Keys: ["Progress"] },
        (d) => d.Data.Progress.Value === "7" && d.Data.Progress.Permission === "Public" && d.DataVersion === 1);
    // Version 1 is the current one, so no data comes back, only the version. Asking from version
    // 0, as the next step does, returns the value.
    await ok("GetUserData unchanged since the version given", "GetUserData", { IfChangedFromDataVersion: 1 },
        (d) => Object.keys(d.Data).length === 0 && d.DataVersion === 1);
    await ok("GetUserData changed since the version given", "GetUserData", { IfChangedFromDataVersion: 0 }, (d) => d.Data.Progress.Value === "7");
    await fails("UpdateUserData with a reserved key", "UpdateUserData", { Data: { "!secret": "x" } }, "InvalidParams", (e) => e.errorDetails && e.errorDetails.Data);
    await fails("UpdateUserData with an unknown Permission", "UpdateUserData", { Data: { a: "x" }, Permission: "Friends" }, "InvalidParams");
    // Publisher data counts its versions apart from user data, so this first write gives 1 and not
    // 2. The Private permission is needed later, when the second player must not see the key.
    await ok("UpdateUserPublisherData", "UpdateUserPublisherData", { Data: { CSPlayerData: "{\"SavedDataVersion\":1}" }, Permission: "Private" },
        (d) => d.DataVersion === 1);
    await ok("GetUserPublisherData", "GetUserPublisherData", { Keys: ["CSPlayerData"] },
        (d) => d.Data.CSPlayerData.Value === "{\"SavedDataVersion\":1}" && d.Data.CSPlayerData.Permission === "Private");
    await ok("GetUserReadOnlyData", "GetUserReadOnlyData", {}, (d) => Object.keys(d.Data).length === 0 && d.DataVersion === 0);

    // Statistics aggregate by the title's settings.
    await ok("UpdatePlayerStatistics 8", "UpdatePlayerStatistics", { Statistics: [{ StatisticName: "Best", Value: 8 }, { StatisticName: "Latest", Value: 8 }] });
    // The lower second value tells the two rules apart: Best stays at max(8, 3) = 8, while Latest
    // becomes 3. The server must be set up with these rules for the two names.
    await ok("UpdatePlayerStatistics 3", "UpdatePlayerStatistics", { Statistics: [{ StatisticName: "Best", Value: 3 }, { StatisticName: "Latest", Value: 3 }] });
    await ok("GetPlayerStatistics: Max keeps 8, Last takes 3", "GetPlayerStatistics", {},
        (d) => d.Statistics.find((s) => s.StatisticName === "Best").Value === 8 && d.Statistics.find((s) => s.StatisticName === "Latest").Value === 3);
    await ok("GetPlayerStatistics by name", "GetPlayerStatistics", { StatisticNames: ["Best"] },
        (d) => d.Statistics.length === 1 && d.Statistics[0].Value === 8);
    // The key in errorDetails may be a longer path to the field, so the test looks for Value
    // inside it.
    await fails("UpdatePlayerStatistics without a value", "UpdatePlayerStatistics", { Statistics: [{ StatisticName: "Best" }] }, "InvalidParams",
        (e) => e.errorDetails && Object.keys(e.errorDetails)[0].indexOf("Value") >= 0);
    // Expects this player in first place with 8, so no one else on the server may rank higher in
    // Best.
    await ok("GetLeaderboard", "GetLeaderboard", { StatisticName: "Best", StartPosition: 0, MaxResultsCount: 10, ProfileConstraints: { ShowDisplayName: true } },
        (d) => d.Leaderboard[0].PlayFabId === me && d.Leaderboard[0].StatValue === 8 && d.Leaderboard[0].Position === 0
            && d.Leaderboard[0].Profile.DisplayName === "Sdk Tester");
    // With room for one entry, the board around the player has to be the player alone.
    await ok("GetLeaderboardAroundPlayer", "GetLeaderboardAroundPlayer", { StatisticName: "Best", MaxResultsCount: 1 },
        (d) => d.Leaderboard.length === 1 && d.Leaderboard[0].PlayFabId === me);

    // Everything at once.
    await ok("GetPlayerCombinedInfo", "GetPlayerCombinedInfo",
        { PlayFabId: me, InfoRequestParameters: { GetUserAccountInfo: true, GetUserData: true, UserDataKeys: ["Progress"], GetPlayerStatistics: true, GetTitleData: true, GetUserReadOnlyData: true } },
        (d) => d.PlayFabId === me && d.InfoResultPayload.AccountInfo.PlayFabId === me && d.InfoResultPayload.UserData.Progress.Value === "7"
            && d.InfoResultPayload.PlayerStatistics.length === 2 && d.InfoResultPayload.TitleData.Other === "x"
            && Object.keys(d.InfoResultPayload.UserReadOnlyData).length === 0);
    await fails("GetPlayerCombinedInfo without its parameters", "GetPlayerCombinedInfo", {}, "InvalidParams");

    // Title data, content, events.
    await ok("GetTitleData", "GetTitleData", { Keys: ["Other"] }, (d) => d.Data.Other === "x");
    const content = await ok("GetContentDownloadUrl for HEAD", "GetContentDownloadUrl", { Key: "icon one.png", HttpMethod: "HEAD" },
        (d) => d.URL.indexOf(server + "/Content/") === 0);
    // After a failed step content is null, so the HEAD check is left out of the results.
    if (content) {
        const head = await raw("HEAD", content.URL);
        // A HEAD answer has no body but still states the length, 7 bytes here; Node gives header
        // values as strings.
        check("HEAD on the content URL", head.status === 200 && head.headers["content-length"] === "7" && head.text === "", head);
    }
    await fails("GetContentDownloadUrl for a missing file", "GetContentDownloadUrl", { Key: "no such file.png" }, "ContentNotFound");
    await ok("WriteTitleEvent", "WriteTitleEvent", { EventName: "level_won", Body: { level: 3 } }, (d) => d.EventId);
    await ok("WritePlayerEvent", "WritePlayerEvent", { EventName: "player_logged_in", Body: { from: "sdk" }, Timestamp: new Date().toISOString() }, (d) => d.EventId);
    // Works only if the server's daily limit is used up by the events before it, so adding or
    // moving event steps changes the outcome.
    const capped = await fails("an event over the day's limit", "WritePlayerEvent", { EventName: "player_x" }, "APIRequestLimitExceeded",
        (e) => e.retryAfterSeconds > 0 && e.code === 429);

    // A second player: public data only, and a name that is taken.
    await login("sdk-two-" + unique);
    // Differs from the first player's "Sdk Tester" in case alone, so names are compared without
    // regard to case.
    await fails("a name another player has", "UpdateUserTitleDisplayName", { DisplayName: "SDK TESTER" }, "NameNotAvailable");
    await ok("another player's data shows its public keys only", "GetUserData", { PlayFabId: me }, (d) => d.Data.Progress.Value === "7");
    // The key exists but is Private, so the answer is an empty success and not an error.
    await ok("another player's publisher data hides its private keys", "GetUserPublisherData", { PlayFabId: me }, (d) => Object.keys(d.Data).length === 0);
    await fails("writing another player's data", "UpdateUserData", { PlayFabId: me, Data: { a: "b" } }, "NotAuthorized");

    // Tickets: none, unknown.
    const none = await raw("POST", server + "/Client/GetAccountInfo", "{}");
    check("a call without a ticket", none.status === 401 && JSON.parse(none.text).error === "NotAuthenticated", none);
    // Overwrites the ticket the SDK stored at login, so steps that need a logged-in player must
    // come before this line.
    PlayFab._internalSettings.sessionTicket = "not-a-ticket";
    await fails("a ticket the server does not know", "GetAccountInfo", {}, "InvalidSessionTicket", (e) => e.code === 401);
    // Sent without a ticket, yet 404 is expected and not 401: an unknown path is reported ahead of
    // a missing ticket.
    const missing = await raw("POST", server + "/Client/NoSuchCall", "{}");
    check("a call that does not exist", missing.status === 404 && JSON.parse(missing.text).error === "InvalidAPIEndpoint", missing);

    console.log(JSON.stringify(results));
}

// An exception that escapes a step still ends in valid JSON: the steps recorded so far plus one
// failed entry with the stack.
main().catch((e) => {
    results.push({ step: "the script itself", ok: false, detail: String(e && e.stack) });
    console.log(JSON.stringify(results));
});
