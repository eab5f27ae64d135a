/*
 * Sends the backend broken text, invisible names, oversized requests and too many calls, and
 * checks that each is refused with the right status and error code. The tests live in abstract
 * generic classes, and the sealed classes at the end run them once per store. Input and oversize
 * tests share one backend through a class fixture, so they use separate device ids. Quota tests
 * start a backend each, because they change its limits and move its clock.
 */
using System.Net;
using System.Text;
using Velmora.Backend;
using Velmora.BackendClient;

namespace Velmora.Tests.Backend;

/// <summary>Text that is not text, names that hide themselves, and callers who ask too much.</summary>
public abstract class InputAndLimitTests<TStore> : IClassFixture<StoreFixture<TStore>>
    where TStore : StoreKind, new()
{
    private readonly TestBackend _backend;

    protected InputAndLimitTests(StoreFixture<TStore> fixture)
    {
        // Comes before the fixture's backend is used. The Skippable attributes on the tests allow
        // a requirement to end in a skip instead of a failure.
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
    };

    [SkippableTheory]
    [MemberData(nameof(EveryCall))]
    public async Task TextThatIsNotUnicodeIsTheCallersFaultNamingTheField(string call, string template)
    {
        var (_, login) = _backend.LogIn("device-text-" + call);
        var surrogate = Encoding.UTF8.GetBytes(template.Replace("#", "a\\ud800b"));
        // Broken at the byte level instead: 0xC3 opens a two-byte sequence that 0x28 cannot
        // finish, and 0xFF does not occur in UTF-8. A string could not carry this, so the bytes
        // are spliced in after encoding.
        var notUtf8 = Replace(Encoding.UTF8.GetBytes(template), (byte)'#', [0xC3, 0x28, 0xFF]);

        foreach (var body in new[] { surrogate, notUtf8 })
        {
            var answer = await _backend.RawAsync("/Client/" + call, body, login.SessionTicket);
            ErrorShape.Check(answer, HttpStatusCode.BadRequest, "InvalidParams");
            Assert.Contains("not valid Unicode", answer.Body.GetProperty("errorMessage").GetString());
        }
    }

    /// <summary>
    /// Replaces the first marker only. The marker must be present: IndexOf would otherwise return
    /// -1, and slicing up to -1 throws.
    /// </summary>
    private static byte[] Replace(byte[] bytes, byte marker, byte[] with)
    {
        var at = Array.IndexOf(bytes, marker);
        return [.. bytes[..at], .. with, .. bytes[(at + 1)..]];
    }

    /// <summary>
    /// The refused names hold a direction override, zero-width characters, blanks, a filler letter
    /// that draws nothing, or a tab. The accepted ones show that inner spaces, accents, Chinese
    /// characters and a properly paired emoji must still pass.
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
        // Hex of the name's bytes gives each row its own account under a plain ASCII id, whatever
        // the name contains.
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
        // The 70,000 letters and 13 characters of JSON around them make a body of 70,013 bytes.
        var big = Encoding.UTF8.GetBytes("{\"Keys\":[\"" + new string('k', 70_000) + "\"]}");

        var (status, headers, text) = await _backend.SendRawAsync("/Client/GetTitleData", big, login.SessionTicket);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("RequestTooLarge", text);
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
    /// Each test sets just the limits it is about, and the caller disposes the backend.
    /// </summary>
    private static Task<TestBackend> Start(Action<BackendOptions> limits) => StoreKind.StartAsync<TStore>(limits);

    /// <summary>
    /// Rate limits and used-up quotas share status 429; the error code tells them apart.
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
        // The login does not use up the allowance: with a limit of 3, three calls after it still
        // succeed and the fourth is refused.
        var (client, login) = backend.LogIn("device-busy");
        for (var i = 0; i < 3; i++)
        {
            Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail)).Ok();
        }

        // Sent raw because the check needs the Retry-After header as well as the body.
        var (status, headers, text) = await backend.SendRawAsync("/Client/GetTitleData", "{}"u8.ToArray(), login.SessionTicket);
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("\"RateLimited\"", text);
        Assert.NotNull(headers.RetryAfter);

        // The next minute is a new window.
        backend.Clock.Now += TimeSpan.FromMinutes(1);
        Pump.Call<GetTitleDataResult>((ok, fail) => client.GetTitleData(new GetTitleDataRequest(), ok, fail)).Ok();
    }

    [SkippableFact]
    public async Task OneAddressCreatesOnlySoManyAccountsAMinuteButOldOnesStillLogIn()
    {
        await using var backend = await Start(o => o.AccountsPerMinutePerAddress = 2);
        backend.LogIn("device-a");
        backend.LogIn("device-b");

        // The third account needs a bare client, since this login is expected to fail and its
        // outcome is inspected.
        var client = backend.NewClient();
        Refused(Pump.Call<LoginResult>((ok, fail) =>
            client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "device-c", CreateAccount = true }, ok, fail)), PlayFabErrorCode.RateLimited);
        // This address has used its two creations, yet an existing account gets in because no
        // account is created.
        backend.LogIn("device-a");

        // Moving the backend's clock opens a new window without waiting, and device-c can now be
        // created.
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
        Outcome<WriteEventResponse> Write(string body) => Pump.Call<WriteEventResponse>((ok, fail) =>
            client.WriteTitleEvent(new WriteTitleEventRequest { EventName = "Event_x", Body = new() { ["note"] = body } }, ok, fail));

        // 200 letters exceed the 100-byte limit. The refused event does not count towards the day:
        // both writes after it succeed under a limit of 2.
        Assert.Equal(PlayFabErrorCode.InvalidParams, Write(new string('x', 200)).Error!.Error);
        Write("one").Ok();
        Write("two").Ok();
        Refused(Write("three"), PlayFabErrorCode.QuotaExceeded);

        // The player logs in again after the jump, so the write does not depend on a day-old
        // ticket. Write captures the client variable itself, so assigning it makes Write use the
        // new session.
        backend.Clock.Now += TimeSpan.FromDays(1);
        (client, _) = backend.LogIn("device-events");
        Write("next day").Ok();
    }

    [SkippableFact]
    public async Task PublisherDataOverTheQuotaIsRefusedWhole()
    {
        // 50 bytes hold one 30-byte value but not two, which need at least 60. They also hold 40
        // in place of the 30, but not beside it, which would make 70.
        await using var backend = await Start(o => o.MaxDataBytesPerPlayer = 50);
        var (client, login) = backend.LogIn("device-data");
        Outcome<UpdateUserDataResult> Write(string key, string value) => Pump.Call<UpdateUserDataResult>((ok, fail) =>
            client.UpdateUserPublisherData(new UpdateUserDataRequest { Data = new() { [key] = value }, Permission = UserDataPermission.Public }, ok, fail));

        Write("a", new string('1', 30)).Ok();
        Refused(Write("b", new string('2', 30)), PlayFabErrorCode.QuotaExceeded);

        var data = Pump.Call<GetUserDataResult>((ok, fail) =>
            client.GetUserPublisherData(new GetUserDataRequest { PlayFabId = login.PlayFabId }, ok, fail)).Ok();
        // The refused write left no trace of "b", and "a" is still there.
        Assert.Equal(["a"], data.Data!.Keys);
        // Replacing a value counts the new size, not both.
        Write("a", new string('3', 40)).Ok();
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
    /// Each row breaks one limit: the length of the address, the size of a header, or the number of
    /// headers.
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
            // 150 headers of a few bytes each are far smaller than the single 40,000-letter
            // header, so it is their count that is refused.
            for (var i = 0; i < 150; i++) request.Headers.TryAddWithoutValidation("X-H" + i, "v");
        }

        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        // Parsing throws on an empty or non-JSON answer, so this line already proves that the
        // backend wrote a body.
        using var body = System.Text.Json.JsonDocument.Parse(text);
        ErrorShape.Check((response.StatusCode, body.RootElement, text), status, "RequestTooLarge");
        Assert.True(response.Headers.ConnectionClose);
    }
}

/// <summary>
/// The generic base is abstract, so its tests run through sealed classes like this one. Classes in
/// the same collection do not run in parallel with each other.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class InputAndLimitTestsOnSqlite(StoreFixture<OnSqlite> fixture) : InputAndLimitTests<OnSqlite>(fixture);

[Collection(BackendCollection.Name)]
public sealed class InputAndLimitTestsOnPostgres(StoreFixture<OnPostgres> fixture) : InputAndLimitTests<OnPostgres>(fixture);

[Collection(BackendCollection.Name)]
public sealed class OversizeRequestTestsOnSqlite(StoreFixture<OnSqlite> fixture) : OversizeRequestTests<OnSqlite>(fixture);

[Collection(BackendCollection.Name)]
public sealed class OversizeRequestTestsOnPostgres(StoreFixture<OnPostgres> fixture) : OversizeRequestTests<OnPostgres>(fixture);

/// <summary>
/// Takes no fixture, as each quota test starts its own backend.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class QuotaTestsOnSqlite : QuotaTests<OnSqlite>;

[Collection(BackendCollection.Name)]
public sealed class QuotaTestsOnPostgres : QuotaTests<OnPostgres>;
