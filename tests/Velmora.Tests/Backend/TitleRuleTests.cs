/*
 * Checks over HTTP how a server applies the settings of a title: how posted statistics combine,
 * whether clients may post them at all, and which display names are accepted. A test starts a
 * server with its own settings file, with none, or with the shipped one, gets a session ticket per
 * device, and passes that ticket to its later calls. Requests are sent as raw JSON, so status
 * codes and error names are checked as they travel. Two subclasses run the tests on SQLite and on
 * PostgreSQL.
 */
using System.Net;
using System.Text.Json;

namespace Velmora.Tests.Backend;

/// <summary>The title settings: how statistics aggregate, whether clients may post them, and the display-name rules.</summary>
public abstract class TitleRuleTests<TStore>
    where TStore : StoreKind, new()
{
    /// <summary>
    /// One statistic for each of four methods, so a single post can exercise them side by side.
    /// </summary>
    private const string Settings = """
        {
          "Statistics": { "Best": "Max", "Latest": "Last", "Lowest": "Min", "Total": "Sum" }
        }
        """;

    protected TitleRuleTests() => StoreKind.Require<TStore>();

    /// <summary>A server whose title settings file holds <paramref name="settings"/> (null: no file, the documented rules).</summary>
    private static Task<TestBackend> Start(string? settings) => StoreKind.StartAsync<TStore>(o =>
    {
        // The path is set even when no file is written. It then points at nothing, which puts the
        // server on the documented rules instead of the shipped settings.
        o.TitleSettingsPath = Path.Combine(Path.GetDirectoryName(o.DatabasePath)!, "title-settings.json");
        if (settings is not null) File.WriteAllText(o.TitleSettingsPath, settings);
    });

    /// <summary>
    /// Creates the account on first use. The device name goes into the JSON unescaped, so it must
    /// not contain quotes or backslashes.
    /// </summary>
    private static async Task<string> Ticket(TestBackend backend, string device)
    {
        var login = await backend.RawAsync("/Client/LoginWithCustomID", $$"""{"CustomId":"{{device}}","CreateAccount":true}""");
        return login.Body.GetProperty("data").GetProperty("SessionTicket").GetString()!;
    }

    /// <summary>
    /// Sends the values in one request, which lets a test see whether they are accepted or refused
    /// together. The status is left to the caller to check.
    /// </summary>
    private static Task<(HttpStatusCode Status, JsonElement Body, string Text)> Post(TestBackend backend, string ticket, params (string Name, int Value)[] values) =>
        backend.RawAsync("/Client/UpdatePlayerStatistics",
            JsonSerializer.Serialize(new { Statistics = values.Select(v => new { StatisticName = v.Name, v.Value }) }), ticket);

    /// <summary>
    /// ToDictionary throws on a repeated key, so a statistic listed twice fails the test too.
    /// </summary>
    private static async Task<Dictionary<string, int>> Read(TestBackend backend, string ticket)
    {
        var answer = await backend.RawAsync("/Client/GetPlayerStatistics", "{}", ticket);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Body.GetProperty("data").GetProperty("Statistics").EnumerateArray()
            .ToDictionary(s => s.GetProperty("StatisticName").GetString()!, s => s.GetProperty("Value").GetInt32());
    }

    /// <summary>Twenty players post 8 then 3 at once, and one player's 50 posts race each other: no update is lost.</summary>
    [SkippableFact]
    public async Task EachStatisticAggregatesByItsMethodUnderConcurrentWriters()
    {
        await using var backend = await Start(Settings);
        var players = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Ticket(backend, "stat-" + i)));
        var busy = await Ticket(backend, "stat-busy");

        // Each player's second post waits for the first, which makes 3 the certain last value,
        // while the twenty players overlap. Select is lazy, so nothing is sent until WhenAll walks
        // the sequence.
        var eightThenThree = players.Select(async ticket =>
        {
            await Post(backend, ticket, ("Best", 8), ("Latest", 8), ("Lowest", 8), ("Total", 8));
            await Post(backend, ticket, ("Best", 3), ("Latest", 3), ("Lowest", 3), ("Total", 3));
        });
        // Fifty posts for one player with no order among them. Latest is left out because its
        // final value would depend on which post came last.
        var racing = Enumerable.Range(1, 50).Select(i => Post(backend, busy, ("Total", 1), ("Best", i), ("Lowest", i)));
        await Task.WhenAll(eightThenThree.Concat(racing));

        foreach (var ticket in players)
        {
            // From 8 and then 3: the maximum is 8, the last 3, the minimum 3 and the sum 11.
            Assert.Equal(new Dictionary<string, int> { ["Best"] = 8, ["Latest"] = 3, ["Lowest"] = 3, ["Total"] = 11 }, await Read(backend, ticket));
        }
        // Fifty ones add up to 50, and the values 1 to 50 leave 50 as best and 1 as lowest. An
        // update lost between reading and writing would show in Total first.
        Assert.Equal(new Dictionary<string, int> { ["Best"] = 50, ["Lowest"] = 1, ["Total"] = 50 }, await Read(backend, busy));
    }

    [SkippableFact]
    public async Task ASumThatWouldOverflowRefusesTheWholeWrite()
    {
        await using var backend = await Start(Settings);
        var ticket = await Ticket(backend, "stat-overflow");
        Assert.Equal(HttpStatusCode.OK, (await Post(backend, ticket, ("Total", int.MaxValue - 1), ("Latest", 1))).Status);

        // Total stands at 2,147,483,646, and 5 more would pass the 32-bit limit by 4. Latest comes
        // first in the request on purpose: if values were stored one at a time, its 9 would remain
        // after the refusal.
        var refused = await Post(backend, ticket, ("Latest", 9), ("Total", 5));

        ErrorShape.Check(refused, HttpStatusCode.BadRequest, "StatisticValueAggregationOverflow");
        Assert.Equal(new Dictionary<string, int> { ["Latest"] = 1, ["Total"] = int.MaxValue - 1 }, await Read(backend, ticket));
    }

    [SkippableFact]
    public async Task ATitleMayKeepClientsFromPostingStatistics()
    {
        await using var backend = await Start("""{ "ClientsMayPostStatistics": false }""");
        var ticket = await Ticket(backend, "stat-closed");

        ErrorShape.Check(await Post(backend, ticket, ("Best", 1)), HttpStatusCode.Forbidden, "APINotEnabledForGameClientAccess");
        // Reading is still allowed, and it shows that the refused post left nothing behind.
        Assert.Empty(await Read(backend, ticket));
    }

    /// <summary>With no settings, names follow the API's documentation: 3 to 25 characters, one player per name whatever its case.</summary>
    [SkippableFact]
    public async Task TheDocumentedNameRulesHoldAndTwentyRacersGetOneName()
    {
        await using var backend = await Start(settings: null);
        var first = await Ticket(backend, "name-1");
        var second = await Ticket(backend, "name-2");
        Task<(HttpStatusCode Status, JsonElement Body, string Text)> Name(string ticket, string name) =>
            backend.RawAsync("/Client/UpdateUserTitleDisplayName", JsonSerializer.Serialize(new { DisplayName = name }), ticket);

        // Two characters, one below the minimum of 3.
        ErrorShape.Check(await Name(first, "Al"), HttpStatusCode.BadRequest, "InvalidParams");
        Assert.Equal(HttpStatusCode.OK, (await Name(first, "Alice")).Status);
        // Differs from the name held by the first player in case alone, so an exact comparison
        // would let it through.
        var taken = await Name(second, "ALICE");
        ErrorShape.Check(taken, HttpStatusCode.BadRequest, "NameNotAvailable");
        Assert.True(taken.Body.GetProperty("errorDetails").TryGetProperty("DisplayName", out _));
        // One's own name in another case is still one's own.
        Assert.Equal(HttpStatusCode.OK, (await Name(first, "alice")).Status);

        // The tickets are collected beforehand, so that only the name requests race. If the check
        // for a free name and its storing could be interleaved, more than one racer would get OK.
        var racers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Ticket(backend, "racer-" + i)));
        var answers = await Task.WhenAll(racers.Select(t => Name(t, "Racer")));
        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
    }

    /// <summary>The game's shipped settings keep its own rules: generated names may meet, and short names stay.</summary>
    [SkippableFact]
    public async Task TheGamesShippedSettingsLetGeneratedNamesMeet()
    {
        // No options are passed, so the shipped settings stay in force.
        await using var backend = await StoreKind.StartAsync<TStore>();
        foreach (var device in new[] { "shipped-1", "shipped-2" })
        {
            var ticket = await Ticket(backend, device);
            // Both devices take both names, so the second one asks for names already used by the
            // first. "Al" would be too short under the documented rules.
            foreach (var name in new[] { "Player1234", "Al" })
            {
                Assert.Equal(HttpStatusCode.OK, (await backend.RawAsync("/Client/UpdateUserTitleDisplayName", $$"""{"DisplayName":"{{name}}"}""", ticket)).Status);
            }
        }
        // And the game's two statistics keep their best value.
        var player = await Ticket(backend, "shipped-3");
        await Post(backend, player, ("GlobalStarGotLeaderboard_MaxNum", 8));
        await Post(backend, player, ("GlobalStarGotLeaderboard_MaxNum", 3));
        // After 8 and then 3 only the maximum gives 8; the last value would be 3 and the sum 11.
        Assert.Equal(8, (await Read(backend, player))["GlobalStarGotLeaderboard_MaxNum"]);
    }
}

/// <summary>
/// Belongs to the same collection as the other backend tests, so they do not run in parallel with
/// it.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class TitleRuleTestsOnSqlite : TitleRuleTests<OnSqlite>;

[Collection(BackendCollection.Name)]
public sealed class TitleRuleTestsOnPostgres : TitleRuleTests<OnPostgres>;
