/*
 * Checks through the client how a leaderboard orders players, breaks ties, pages and shows display
 * names, with one test body that two small subclasses run against different stores. The test logs
 * in four players, reports values in a deliberate order, then reads the board whole, as a page and
 * around a player. The expected lists rest on that order of reports, so moving or dropping one
 * changes them.
 */
using Velmora.BackendClient;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

/// <summary>
/// xUnit does not run an abstract class, so the test runs only through subclasses that fix TStore,
/// and each gets a fixture of its own.
/// </summary>
public abstract class LeaderboardTests<TStore> : IClassFixture<StoreFixture<TStore>>
    where TStore : StoreKind, new()
{
    // A statistic the title settings do not name: the last value counts.
    private const string Stat = "TieOrderBoard";

    /// <summary>
    /// xUnit creates the fixture once per class but a class instance per test, so tests added here
    /// share this backend and should use other custom ids and another statistic.
    /// </summary>
    private readonly TestBackend _backend;

    protected LeaderboardTests(StoreFixture<TStore> fixture)
    {
        StoreKind.Require<TStore>();
        _backend = fixture.Backend;
    }

    [SkippableFact]
    public void HigherValuesFirstAndTiesGoToTheEarlierUpdate()
    {
        var a = Player("tie-a", "Anna");
        var b = Player("tie-b", "Ben");
        // The empty name makes Player skip the rename, which is why the board must show null for
        // c.
        var c = Player("tie-c", "");
        var d = Player("tie-d", "Dora");

        Report(a, 10);
        Report(b, 20);
        Report(c, 10);
        Report(d, 20);
        // Sending an unchanged value again keeps the earlier place among equals.
        Report(a, 10);
        // A changed value is a new update: back at 20, b now comes after d.
        Report(b, 21);
        Report(b, 20);

        var board = Pump.Call<GetLeaderboardResult>((ok, fail) => a.Client.GetLeaderboard(new GetLeaderboardRequest
        {
            StatisticName = Stat,
            MaxResultsCount = 100,
            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true },
        }, ok, fail)).Ok().Leaderboard!;
        // The first four reports alone give b, d, a, c. Repeating 10 leaves a ahead of c, while
        // b's trip to 21 and back puts it behind d.
        Assert.Equal(new[] { d.Id, b.Id, a.Id, c.Id }, board.Select(e => e.PlayFabId));
        Assert.Equal(new[] { 0, 1, 2, 3 }, board.Select(e => e.Position));
        Assert.Equal(new[] { 20, 20, 10, 10 }, board.Select(e => e.StatValue));
        Assert.Equal(new[] { "Dora", "Ben", "Anna", null }, board.Select(e => e.DisplayName));

        var page = Pump.Call<GetLeaderboardResult>((ok, fail) => a.Client.GetLeaderboard(new GetLeaderboardRequest
        {
            StatisticName = Stat,
            StartPosition = 1,
            MaxResultsCount = 2,
        }, ok, fail)).Ok().Leaderboard!;
        // StartPosition counts from zero and the entries keep their place on the whole board, so
        // the page starts at 1, not 0.
        Assert.Equal(new[] { (b.Id, 1), (a.Id, 2) }, page.Select(e => (e.PlayFabId!, e.Position)));

        foreach (var (player, position, value) in new[] { (d, 0, 20), (b, 1, 20), (a, 2, 10), (c, 3, 10) })
        {
            // A window of one leaves room only for the player asked about, so its position must
            // match the full board.
            var own = Pump.Call<GetLeaderboardAroundPlayerResult>((ok, fail) => player.Client.GetLeaderboardAroundPlayer(
                new GetLeaderboardAroundPlayerRequest { PlayFabId = player.Id, StatisticName = Stat, MaxResultsCount = 1 }, ok, fail)).Ok();
            var entry = Assert.Single(own.Leaderboard!);
            Assert.Equal((player.Id, position, value), (entry.PlayFabId, entry.Position, entry.StatValue));
        }

        // A window around the last player still holds as many entries as asked for.
        var around = Pump.Call<GetLeaderboardAroundPlayerResult>((ok, fail) => c.Client.GetLeaderboardAroundPlayer(
            new GetLeaderboardAroundPlayerRequest { StatisticName = Stat, MaxResultsCount = 3 }, ok, fail)).Ok();
        // Centred on c at position 3, three entries would need a position 4 that does not exist,
        // so the window must shift up to 1, 2, 3.
        Assert.Equal(new[] { 1, 2, 3 }, around.Leaderboard!.Select(e => e.Position));
    }

    private (PlayFabClient Client, string Id) Player(string customId, string name)
    {
        var (client, login) = _backend.LogIn(customId);
        if (name.Length > 0)
        {
            Pump.Call<UpdateUserTitleDisplayNameResult>((ok, fail) =>
                client.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ok, fail)).Ok();
        }
        return (client, login.PlayFabId!);
    }

    /// <summary>
    /// The result is unwrapped before this returns, so reports are made one after another in the
    /// order written, which the tie checks depend on.
    /// </summary>
    private static void Report((PlayFabClient Client, string Id) player, int value) =>
        Pump.Call<UpdatePlayerStatisticsResult>((ok, fail) => player.Client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = new List<StatisticUpdate> { new() { StatisticName = Stat, Value = value } },
        }, ok, fail)).Ok();
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so this class and the
/// PostgreSQL one take turns.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class LeaderboardTestsOnSqlite(StoreFixture<OnSqlite> fixture) : LeaderboardTests<OnSqlite>(fixture);

[Collection(BackendCollection.Name)]
public sealed class LeaderboardTestsOnPostgres(StoreFixture<OnPostgres> fixture) : LeaderboardTests<OnPostgres>(fixture);
