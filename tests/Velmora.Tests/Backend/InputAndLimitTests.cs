/*
 * Checks what the server refuses and in what form: text that is not valid Unicode, invisible
 * names, oversized requests, and too many calls, accounts, events or bytes of data. Abstract
 * generic classes hold the tests, and the sealed classes at the end run them on SQLite and
 * PostgreSQL. Most of these classes share a server through the store fixture; the quota tests
 * start one per test, because limits and used-up counts must not carry over. Time there is the
 * backend's Clock, moved by hand, so minutes and days pass without waiting.
 */
using System.Net;
using System.Text;
using Velmora.Backend;
using Velmora.BackendClient;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

/// <summary>Text that is not text, names that hide themselves, and callers who ask too much.</summary>
public abstract class InputAndLimitTests<TStore> : IClassFixture<StoreFixture<TStore>>
    where TStore : StoreKind, new()
{
    private readonly TestBackend _backend;

    protected InputAndLimitTests(StoreFixture<TStore> fixture)
    {
        StoreKind.Require<TStore>();
        _backend = fixture.Backend;
    }

    // One string field of each call; the broken text goes there.
    public static TheoryData<string, string> EveryCall => new()
    {
        { "LoginWithCustomID", """{"CustomId":"#","CreateAccount":true}""" },
        { "GetPlayerProfile", """{"PlayFabId":"#"}""" },
        { "UpdateUserTitleDisplayName", """{"DisplayName":"#"}""" },
        { "GetUserPublisherData", """{"Keys":["#"]}""" },
        { "UpdateUserPublisherData", """{"Data":{"k":"#"},"Permission":"Public"}""" },
        { "UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"#","Value":1}]}""" },
        { "GetLeaderboard", """{"StatisticName":"#"}""" },
        { "GetLeaderboardAroundPlayer", """{"StatisticName":"#"}""" },
        { "GetTitleData", """{"Keys":["#"]}""" },
        { "GetContentDownloadUrl", """{"Key":"#"}""" },
        { "WriteTitleEvent", """{"EventName":"Event_x","Body":{"note":"#"}}""" },
        { "GetAccountInfo", """{"PlayFabId":"#"}""" },
        { "GetUserData", """{"Keys":["#"]}""" },
        { "UpdateUserData", """{"Data":{"k":"#"}}""" },
        { "GetUserReadOnlyData", """{"Keys":["#"]}""" },
        { "GetPlayerStatistics", """{"StatisticNames":["#"]}""" },
        { "WritePlayerEvent", """{"EventName":"player_x","Body":{"note":"#"}}""" },
        { "GetPlayerCombinedInfo", """{"InfoRequestParameters":{"GetUserData":true,"UserDataKeys":["#"]}}""" },
    };

    /// <summary>A NUL is refused here too, on both engines alike (PostgreSQL cannot keep one in a text).</summary>
    [SkippableTheory]
    [MemberData(nameof(EveryCall))]
    public async Task TextThatIsNotUnicodeIsTheCallersFaultNamingTheField(string call, string template)
    {
        var (_, login) = _backend.LogIn("device-text-" + call);
        // A lone surrogate, written as a JSON escape. Like the NUL below it is plain ASCII on the
        // wire, so the bytes are valid UTF-8 and the fault appears only once the escape is
        // resolved.
        var surrogate = Encoding.UTF8.GetBytes(template.Replace("#", "a\\ud800b"));
        // Done on bytes, because encoding a string would only produce valid UTF-8. 0xC3 must be
        // followed by a continuation byte, which 0x28 is not, and 0xFF does not occur in UTF-8.
        var notUtf8 = Replace(Encoding.UTF8.GetBytes(template), (byte)'#', [0xC3, 0x28, 0xFF]);
        var nul = Encoding.UTF8.GetBytes(template.Replace("#", "a\\u0000b"));

        foreach (var body in new[] { surrogate, notUtf8, nul })
        {
            var answer = await _backend.RawAsync("/Client/" + call, body, login.SessionTicket);
            ErrorShape.Check(answer, HttpStatusCode.BadRequest, "InvalidParams");
            Assert.Contains("not valid Unicode", answer.Body.GetProperty("errorMessage").GetString());
            // The field is named for the SDKs too, in the details.
            var field = Assert.Single(answer.Body.GetProperty("errorDetails").EnumerateObject());
            // The only key in the details must be the name the message starts with, so both ways
            // of reading the error point to the same field.
            Assert.StartsWith(field.Name, answer.Body.GetProperty("errorMessage").GetString());
        }
    }

    /// <summary>
    /// Returns a new array with the first marker byte replaced by the given bytes. The marker has
    /// to be present: IndexOf would otherwise give -1, and the slice would throw.
    /// </summary>
    private static byte[] Replace(byte[] bytes, byte marker, byte[] with)
    {
        var at = Array.IndexOf(bytes, marker);
        return [.. bytes[..at], .. with, .. bytes[(at + 1)..]];
    }

    /// <summary>
    /// The refused names hold a direction override, a zero-width space, a byte order mark, nothing
    /// but blanks, a filler that shows as blank, or a tab. Accents, Chinese characters and emoji
    /// pass, so the rule is about being visible and not about being ASCII.
    /// </summary>
    [SkippableTheory]
    [InlineData("evil\u202Eeman", false)]
    [InlineData("zero\u200Bwidth", false)]
    [InlineData("\uFEFFbom", false)]
    [InlineData("   ", false)]
    [InlineData("\u3164", false)]
    [InlineData("tab\there", false)]
    [InlineData("Ana María", true)]
    [InlineData("李雷", true)]
    [InlineData("Zoë 🙂", true)]
    public void DisplayNamesMustBeVisible(string name, bool accepted)
    {
        // The hex form gives each name its own player and keeps the odd characters out of the
        // login, so that only the renaming can be refused.
        var (client, _) = _backend.LogIn("device-name-" + Convert.ToHexString(Encoding.UTF8.GetBytes(name)));
        var outcome = Pump.Call<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ok, fail));

        Assert.Equal(accepted, outcome.Error is null);
        if (!accepted)
        {
            Assert.Equal(PlayFabErrorCode.InvalidParams, outcome.Error!.Error);
        }
    }

    [SkippableFact]
    public async Task ABodyOverTheLimitClosesTheConnectionAndTheNextCallStillWorks()
    {
        var (client, login) = _backend.LogIn("device-large");
        // 70,000 letters put the body above the default limit of 65,536 bytes.
        var big = Encoding.UTF8.GetBytes("{\"Keys\":[\"" + new string('k', 70_000) + "\"]}");

        var (status, headers, text) = await _backend.SendRawAsync("/Client/GetTitleData", big, login.SessionTicket);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("BodyTooLarge", text);
        Assert.True(headers.ConnectionClose);
        Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail)).Ok();
    }
}

/// <summary>Each limit with a small setting, on a server of its own.</summary>
public abstract class QuotaTests<TStore>
    where TStore : StoreKind, new()
{
    protected QuotaTests() => StoreKind.Require<TStore>();

    /// <summary>
    /// The limits are applied to the options before the server starts, and the store kind decides
    /// which engine it runs on.
    /// </summary>
    private static Task<TestBackend> Start(Action<BackendOptions> limits) => StoreKind.StartAsync<TStore>(limits);

    /// <summary>
    /// Expects a refusal for asking too much: status 429, with the code telling which limit was
    /// met. Faulty input is a different case, InvalidParams with status 400.
    /// </summary>
    private static void Refused<T>(Outcome<T> outcome, PlayFabErrorCode code)
    {
        Assert.NotNull(outcome.Error);
        Assert.Equal(code, outcome.Error!.Error);
        Assert.Equal(429, outcome.Error.HttpCode);
    }

    [SkippableFact]
    public async Task APlayerMakingTooManyCallsIsToldToWait()
    {
        await using var backend = await Start(o => o.CallsPerMinutePerPlayer = 3);
        var (client, login) = backend.LogIn("device-busy");
        // The login before this does not use up the player's limit: with a limit of 3, three calls
        // after it still pass.
        for (var i = 0; i < 3; i++)
        {
            Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail)).Ok();
        }

        var (status, headers, text) = await backend.SendRawAsync("/Client/GetTitleData", "{}"u8.ToArray(), login.SessionTicket);
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("\"APIClientRequestRateLimitExceeded\"", text);
        // The wait is in the body for the SDKs and in the header for plain HTTP: the window's length.
        Assert.Equal(TimeSpan.FromSeconds(65), headers.RetryAfter!.Delta);
        // The window is counted in slots, and 65 seconds is the minute plus one slot of 5 seconds.
        Assert.Contains("\"retryAfterSeconds\":65", text);
        // Refused before its body was read.
        Assert.True(headers.ConnectionClose);

        // A minute and one slot of the window later, those calls have left it.
        backend.Clock.Now += TimeSpan.FromSeconds(65);
        Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail)).Ok();
    }

    [SkippableFact]
    public async Task OneAddressCreatesOnlySoManyAccountsAMinuteButOldOnesStillLogIn()
    {
        // The limit counts accounts created from an address, not logins. The first two devices use
        // it up and the third is refused, while device-a, which already exists, still gets in.
        await using var backend = await Start(o => o.AccountsPerMinutePerAddress = 2);
        backend.LogIn("device-a");
        backend.LogIn("device-b");

        var client = backend.NewClient();
        Refused(Pump.Call<LoginResult>((ok, fail) =>
            client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "device-c", CreateAccount = true }, ok, fail)), PlayFabErrorCode.APIClientRequestRateLimitExceeded);
        backend.LogIn("device-a");

        // Two minutes empty the window, so the device refused before can now create its account.
        backend.Clock.Now += TimeSpan.FromMinutes(2);
        backend.LogIn("device-c");
    }

    [SkippableFact]
    public async Task EventsAreCappedPerDayAndInSize()
    {
        await using var backend = await Start(o =>
        {
            o.EventsPerDayPerPlayer = 2;
            o.MaxEventBytes = 100;
        });
        var (client, _) = backend.LogIn("device-events");
        // The function reads the client variable each time it runs. After the variable is given a
        // new login further down, the same function writes with the new ticket.
        Outcome<WriteEventResponse> Write(string body) => Pump.Call<WriteEventResponse>((ok, fail) =>
            client.WriteTitleEvent(new WriteTitleEventRequest { EventName = "Event_x", Body = new() { ["note"] = body } }, ok, fail));

        // An event over 100 bytes is faulty input and not a used-up quota. It does not count
        // towards the day either, since two more events pass after it.
        Assert.Equal(PlayFabErrorCode.InvalidParams, Write(new string('x', 200)).Error!.Error);
        Write("one").Ok();
        Write("two").Ok();
        Refused(Write("three"), PlayFabErrorCode.APIRequestLimitExceeded);
        // The first event leaves the day an hour from now.
        backend.Clock.Now += TimeSpan.FromHours(23);
        // The same player with a new ticket: the count belongs to the player, so logging in again
        // does not reset it.
        var (_, login) = backend.LogIn("device-events");
        var answer = await backend.RawAsync("/Client/WriteTitleEvent", """{"EventName":"Event_x"}""", login.SessionTicket);
        // The events were written at hour 0 and the clock stands at hour 23, which leaves 24 - 23
        // = 1 hour, or 3600 seconds.
        Assert.Equal(3600, answer.Body.GetProperty("retryAfterSeconds").GetInt32());

        // Now exactly 24 hours have passed, and at that point the first events no longer count.
        backend.Clock.Now += TimeSpan.FromHours(1);
        (client, _) = backend.LogIn("device-events");
        Write("next day").Ok();
    }

    [SkippableFact]
    public async Task PublisherDataOverTheQuotaIsRefusedWhole()
    {
        await using var backend = await Start(o => o.MaxDataBytesPerPlayer = 50);
        var (client, login) = backend.LogIn("device-data");
        Outcome<UpdateUserDataResult> Write(string key, string value) => Pump.Call<UpdateUserDataResult>((ok, fail) =>
            client.UpdateUserPublisherData(new UpdateUserDataRequest { Data = new() { [key] = value }, Permission = UserDataPermission.Public }, ok, fail));

        // Key and value both count. This write takes 1 + 30 = 31 of the 50 bytes, and a second of
        // the same size would make 62. Replacing the value later gives 1 + 40 = 41, which fits;
        // adding it to the old 31 would not.
        Write("a", new string('1', 30)).Ok();
        Refused(Write("b", new string('2', 30)), PlayFabErrorCode.TotalDataSizeExceeded);

        var data = Pump.Call<GetUserDataResult>((ok, fail) =>
            client.GetUserPublisherData(new GetUserDataRequest { PlayFabId = login.PlayFabId }, ok, fail)).Ok();
        // Only the first key is there, so the refused write left nothing behind.
        Assert.Equal(["a"], data.Data!.Keys);
        // Replacing a value counts the new size, not both.
        Write("a", new string('3', 40)).Ok();
    }
    /// <summary>The cloud record's key has a length limit of its own, settable like the others.</summary>
    [SkippableTheory]
    [InlineData(null, 16 * 1024)]
    [InlineData("--max-data-value CSPlayerData=100", 100)]
    public async Task TheCloudRecordsKeyKeepsAtMostItsLimit(string? option, int limit)
    {
        // A server with its defaults, or with the option given.
        var chosen = option is null ? new BackendOptions() : BackendOptions.Parse(option.Split(' '));
        await using var backend = await Start(o =>
        {
            // Copies only the limits per key into the server's options, so the other settings of
            // the test server stay as they are.
            foreach (var (key, most) in chosen.MaxDataValueChars) o.MaxDataValueChars[key] = most;
        });
        var (client, _) = backend.LogIn("device-record");
        Outcome<UpdateUserDataResult> Write(string key, string value) => Pump.Call<UpdateUserDataResult>((ok, fail) =>
            client.UpdateUserPublisherData(new UpdateUserDataRequest { Data = new() { [key] = value }, Permission = UserDataPermission.Public }, ok, fail));

        Write(PlayFabManager.CS_PLAYER_DATA_KEY, new string('r', limit)).Ok();
        // One character over the limit is InvalidParams with status 400 and not the 429 of a
        // quota, because waiting would not make the value fit.
        var refused = Write(PlayFabManager.CS_PLAYER_DATA_KEY, new string('r', limit + 1)).Error;
        Assert.Equal((PlayFabErrorCode.InvalidParams, 400), (refused?.Error, refused?.HttpCode));
        // Other keys have only the player's total.
        Write("other", new string('o', limit + 1)).Ok();
    }

    /// <summary>
    /// Each name selects a request and an expected count in the test below. A name added here needs
    /// an arm in both switches; otherwise it falls through to the GetTitleData case.
    /// </summary>
    public static TheoryData<string> RacedQuotas => new() { "accounts", "events", "data", "calls" };

    /// <summary>200 writers fired at once at one quota: exactly the limit gets through, on either engine.</summary>
    [SkippableTheory]
    [Trait("Category", "Slow")]
    [MemberData(nameof(RacedQuotas))]
    public async Task AQuotaHoldsExactlyUnder200RacingWriters(string quota)
    {
        const int writers = 200;
        await using var backend = await Start(o =>
        {
            o.AccountsPerMinutePerAddress = 20;
            o.EventsPerDayPerPlayer = 50;
            o.MaxDataBytesPerPlayer = 2000;
            // The call limit is switched on only for its own case, and 0 turns it off. At 100 it
            // would refuse half of the 200 writers in the other cases and blur which quota held.
            o.CallsPerMinutePerPlayer = quota == "calls" ? 100 : 0;
        });
        var (client, login) = backend.LogIn("device-race");
        // Every write of data is a 4-character key and 96 characters: 20 fit in 2000.
        (string Call, string Body) Write(int i) => quota switch
        {
            "accounts" => ("LoginWithCustomID", $$"""{"CustomId":"racer-{{i}}","CreateAccount":true}"""),
            "events" => ("WriteTitleEvent", $$$"""{"EventName":"Event_race","Body":{"n":{{{i}}}}}"""),
            "data" => ("UpdateUserPublisherData", $$$"""{"Data":{"k{{{i:000}}}":"{{{new string('v', 96)}}}"}}"""),
            _ => ("GetTitleData", "{}"),
        };
        // For data, the number is padded to three digits, so k007 and k123 cost the same 100 and
        // 2000 / 100 = 20 writes fit. With keys of varying length the count would depend on who
        // wins the race.
        var expected = quota switch { "accounts" => 19, "events" => 50, "data" => 20, _ => 100 };

        // Allows one connection per writer, so that requests do not queue up on the client's side
        // and lose the race before reaching the server.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = writers });
        // With this option SetResult does not run the waiting writers one after another on this
        // thread; they continue on the thread pool, close together.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Select is lazy, so ToList is what starts the writers. Each one builds its request and
        // stops at the gate, leaving only the sending for after the release.
        var calls = Enumerable.Range(0, writers).Select(async i =>
        {
            var (call, body) = Write(i);
            using var request = new HttpRequestMessage(HttpMethod.Post, backend.BaseAddress + "/Client/" + call) { Content = new StringContent(body) };
            request.Headers.TryAddWithoutValidation("X-Authorization", login.SessionTicket);
            await go.Task;
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }).ToList();
        go.SetResult();
        var answers = await Task.WhenAll(calls);

        // The login above made the first of the 20 accounts.
        Assert.Equal(expected, answers.Count(a => a == HttpStatusCode.OK));
        // The rest must be refused with 429, so a server error or a locked database under the load
        // also fails the test.
        Assert.Equal(writers - expected, answers.Count(a => a == HttpStatusCode.TooManyRequests));
        if (quota == "data")
        {
            var data = Pump.Call<GetUserDataResult>((ok, fail) => client.GetUserPublisherData(new GetUserDataRequest(), ok, fail)).Ok();
            // Compares the store with the answers: 20 accepted writes of 100 characters have to
            // add up to exactly 2000.
            Assert.Equal(2000, data.Data!.Sum(d => d.Key.Length + d.Value.Value!.Length));
        }
    }

    /// <summary>Calls at random moments over five minutes: no minute, wherever it starts, lets more than the limit through.</summary>
    [SkippableFact]
    public async Task ALimitPerMinuteHoldsOverAnyMinute()
    {
        // Five minutes at 10 calls allow about 50 in total. The lower bound at the end is three
        // quarters of that, 150 / 4 = 37 in whole numbers.
        const int limit = 10;
        await using var backend = await Start(_ => { });
        // A fixed seed repeats the same moments on each run, so a failure can be reproduced.
        var random = new Random(5);
        var start = backend.Clock.Now.ToUnixTimeMilliseconds();
        var allowed = new List<long>();
        // Steps of 0 to 2499 ms average about 1.25 seconds, which makes some 48 calls a minute,
        // far above the limit. The time goes straight to the store, so the backend's clock stays
        // still.
        for (var now = start; now < start + 300_000; now += random.Next(0, 2_500))
        {
            if (await backend.Server.Store.AllowCallAsync("player:racer", limit, now)) allowed.Add(now);
        }

        // Counts the allowed calls in the minute that ends with each allowed call; that call is
        // included, hence at least 1. Checking these minutes is enough, since a crowded minute can
        // be shifted to end at its last call without losing one.
        Assert.All(allowed, t => Assert.InRange(allowed.Count(u => u > t - 60_000 && u <= t), 1, limit));
        // The window slides rather than starving: a steady caller gets most of its limit each minute.
        Assert.InRange(allowed.Count, 5 * limit * 3 / 4, 5 * limit);
    }

    /// <summary>Callers of a minute gone by leave nothing behind for the next call to step over.</summary>
    [SkippableFact]
    public async Task CountersOfAPassedWindowAreDropped()
    {
        await using var backend = await Start(_ => { });
        var store = backend.Server.Store;
        var now = backend.Clock.Now.ToUnixTimeMilliseconds();
        // One call from each of 500 addresses at the same moment leaves 500 counters, none of them
        // near its limit.
        for (var i = 0; i < 500; i++) await store.AllowCallAsync("address:10.0.0." + i, 5, now);
        Assert.Equal(500, store.CounterKeys());

        // 70 seconds is more than the minute and its extra slot, so the earlier calls are out of
        // the window.
        now += 70_000;
        Assert.True(await store.AllowCallAsync("address:10.0.1.1", 5, now));
        // Pruning takes a slot number and not a time, so the milliseconds are converted first.
        // Afterwards only the address that has just called is left.
        await store.PruneCountersAsync(SlidingWindow.SlotOf(now));

        Assert.Equal(1, store.CounterKeys());
    }

    [SkippableFact]
    public async Task TheWindowSlidesOverTheTurnOfTheMinute()
    {
        await using var backend = await Start(o => o.CallsPerMinutePerPlayer = 3);
        var (client, _) = backend.LogIn("device-turn");
        Outcome<GetTitleDataResult> Call() => Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail));
        // Counted from the start, the three calls come at 55 seconds. At 65 they are 10 seconds
        // old and still block a fourth, which a counter reset on the minute would let through. At
        // 121 they are 66 seconds old and have left the window.
        backend.Clock.Now += TimeSpan.FromSeconds(55);
        for (var i = 0; i < 3; i++) Call().Ok();

        // A new minute began, but the last minute still holds three calls.
        backend.Clock.Now += TimeSpan.FromSeconds(10);
        Refused(Call(), PlayFabErrorCode.APIClientRequestRateLimitExceeded);
        backend.Clock.Now += TimeSpan.FromSeconds(56);
        Call().Ok();
    }
}

/// <summary>Requests the web server itself would refuse with an empty answer.</summary>
public abstract class OversizeRequestTests<TStore> : IClassFixture<StoreFixture<TStore>>
    where TStore : StoreKind, new()
{
    private readonly TestBackend _backend;

    protected OversizeRequestTests(StoreFixture<TStore> fixture)
    {
        StoreKind.Require<TStore>();
        _backend = fixture.Backend;
    }

    /// <summary>
    /// Each case oversteps one limit and keeps the rest ordinary: a path of more than 10,000
    /// characters, one header of 40,000, or 150 small headers. The body is {} in all three.
    /// </summary>
    [SkippableTheory]
    [InlineData("long address", HttpStatusCode.RequestUriTooLong)]
    [InlineData("huge header", HttpStatusCode.RequestHeaderFieldsTooLarge)]
    [InlineData("many headers", HttpStatusCode.RequestHeaderFieldsTooLarge)]
    public async Task OversizeRequestsGetTheErrorShapeAndCloseTheConnection(string what, HttpStatusCode status)
    {
        using var http = new HttpClient();
        var path = what == "long address" ? "/Client/" + new string('a', 10_000) : "/Client/GetTitleData";
        using var request = new HttpRequestMessage(HttpMethod.Post, _backend.BaseAddress + path) { Content = new StringContent("{}") };
        if (what == "huge header") request.Headers.TryAddWithoutValidation("X-Big", new string('b', 40_000));
        if (what == "many headers")
        {
            for (var i = 0; i < 150; i++) request.Headers.TryAddWithoutValidation("X-H" + i, "v");
        }

        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        // Parsing throws on an empty text, so an answer without a body already fails here.
        using var body = System.Text.Json.JsonDocument.Parse(text);
        // The error name is the same in the three cases, so only the status tells a long address
        // from oversized headers.
        ErrorShape.Check((response.StatusCode, body.RootElement, text), status, "BodyTooLarge");
        Assert.True(response.Headers.ConnectionClose);
    }

    /// <summary>A body of exactly 65536 bytes (the default of --max-body-bytes) is read; one byte more is refused, whether its length is announced or it comes in chunks.</summary>
    [SkippableTheory]
    [InlineData(65_536, false, true)]
    [InlineData(65_537, false, false)]
    [InlineData(65_536, true, true)]
    [InlineData(65_537, true, false)]
    public async Task ABodyOfTheLimitIsReadAndOneByteMoreIsRefused(int length, bool chunked, bool read)
    {
        var (_, login) = _backend.LogIn($"device-body-{length}-{chunked}");
        const string head = "{\"Keys\":[],\"Pad\":\"";
        // The head is 18 characters and the closing quote and brace are 2, so a length of 65,536
        // takes 65,516 letters of padding. The text is ASCII, which makes characters and bytes
        // equal; the next line makes sure of it.
        var bytes = Encoding.UTF8.GetBytes(head + new string('p', length - head.Length - 2) + "\"}");
        Assert.Equal(length, bytes.Length);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, _backend.BaseAddress + "/Client/GetTitleData")
        {
            Content = chunked ? new StreamContent(new MemoryStream(bytes)) : new ByteArrayContent(bytes),
        };
        // A MemoryStream knows its length, so StreamContent alone would still announce it. With
        // this flag the body goes out in chunks, and the server learns the size only while
        // reading.
        request.Headers.TransferEncodingChunked = chunked;
        request.Headers.TryAddWithoutValidation("X-Authorization", login.SessionTicket);

        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        using var body = System.Text.Json.JsonDocument.Parse(text);
        // An accepted body must give a full success, so the unknown Pad field has to be tolerated.
        if (read) Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        else ErrorShape.Check((response.StatusCode, body.RootElement, text), HttpStatusCode.RequestEntityTooLarge, "BodyTooLarge");
    }
}

/// <summary>
/// A refusal sent before the body is read says Connection: close, so a caller who sent the
/// next call right behind a body over the limit knows to send it again on a new connection.
/// </summary>
public abstract class EarlyRefusalTests<TStore> : IClassFixture<StoreFixture<TStore>>
    where TStore : StoreKind, new()
{
    private readonly TestBackend _backend;

    protected EarlyRefusalTests(StoreFixture<TStore> fixture)
    {
        StoreKind.Require<TStore>();
        _backend = fixture.Backend;
    }

    /// <summary>
    /// These refusals depend only on the request line and the ticket: 401 for a missing or unknown
    /// ticket, 404 for an unknown call, another method or another path. A body over the limit
    /// follows in each case, so the server has a reason not to read on.
    /// </summary>
    [SkippableTheory]
    [InlineData("POST /Client/GetTitleData", "", "401 ")]
    [InlineData("POST /Client/GetTitleData", "X-Authorization: not-a-ticket", "401 ")]
    [InlineData("POST /Client/NoSuchCall", "", "404 ")]
    [InlineData("PUT /Client/GetTitleData", "", "404 ")]
    [InlineData("POST /Elsewhere", "", "404 ")]
    public async Task ARefusalBeforeTheBodyIsReadClosesTheConnection(string requestLine, string header, string status)
    {
        var port = new Uri(_backend.BaseAddress).Port;
        var over = new string('x', 70_000);
        // Written by hand to a socket, because the two requests must go out back to back on one
        // connection. The length of the string serves as Content-Length since the body is ASCII.
        var first = $"{requestLine} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n"
            + (header.Length > 0 ? header + "\r\n" : "") + $"Content-Length: {over.Length}\r\n\r\n{over}";
        var second = "POST /Client/GetTitleData HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 2\r\n\r\n{}";

        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        // Read while writing: the answer comes before the server has taken the whole body.
        var reading = ReadHeadAsync(stream);
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(first + second));
        }
        catch (IOException)
        {
            // The server may close before taking all of it; the answer is what counts.
        }
        var head = await reading;

        Assert.StartsWith("HTTP/1.1 " + status, head);
        // Lowered before the search, because the case of header names and of this value carries no
        // meaning in HTTP.
        Assert.Contains("connection: close", head.ToLowerInvariant());
    }

    /// <summary>
    /// Collects text until the blank line that ends the headers, or until the server closes and a
    /// read gives 0. The whole text is searched each time, so a blank line split over two reads is
    /// still found. After 60 seconds the guard cancels the read, and the test fails instead of
    /// hanging.
    /// </summary>
    private static async Task<string> ReadHeadAsync(System.Net.Sockets.NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[4096];
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (!head.ToString().Contains("\r\n\r\n"))
        {
            var read = await stream.ReadAsync(buffer, guard.Token);
            if (read == 0) break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        return head.ToString();
    }
}

/// <summary>
/// xunit makes a class fixture for each test class, so this one does not share its instance with
/// the other SQLite classes below, even though they are in one collection.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class EarlyRefusalTestsOnSqlite(StoreFixture<OnSqlite> fixture) : EarlyRefusalTests<OnSqlite>(fixture);

[Collection(BackendCollection.Name)]
public sealed class EarlyRefusalTestsOnPostgres(StoreFixture<OnPostgres> fixture) : EarlyRefusalTests<OnPostgres>(fixture);

[Collection(BackendCollection.Name)]
public sealed class InputAndLimitTestsOnSqlite(StoreFixture<OnSqlite> fixture) : InputAndLimitTests<OnSqlite>(fixture);

[Collection(BackendCollection.Name)]
public sealed class InputAndLimitTestsOnPostgres(StoreFixture<OnPostgres> fixture) : InputAndLimitTests<OnPostgres>(fixture);

[Collection(BackendCollection.Name)]
public sealed class OversizeRequestTestsOnSqlite(StoreFixture<OnSqlite> fixture) : OversizeRequestTests<OnSqlite>(fixture);

[Collection(BackendCollection.Name)]
public sealed class OversizeRequestTestsOnPostgres(StoreFixture<OnPostgres> fixture) : OversizeRequestTests<OnPostgres>(fixture);

/// <summary>
/// Takes no fixture, unlike the classes above, because the quota tests start and dispose their own
/// servers.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class QuotaTestsOnSqlite : QuotaTests<OnSqlite>;

/// <summary>
/// The racing test runs here as well, so the exact counts have to hold under PostgreSQL's
/// concurrency as they do under SQLite's.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class QuotaTestsOnPostgres : QuotaTests<OnPostgres>;
