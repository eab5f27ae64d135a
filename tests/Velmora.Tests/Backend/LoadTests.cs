/*
 * Loads a server with many clients and then compares what it holds with what the clients were
 * told, so a lost or doubled write fails a test. One test runs the server inside the test process
 * and expects exact data, versions and ranking. The other runs it as a separate process through
 * BackendProcess, kills it under load, starts a second one on the same store and looks for what
 * had been acknowledged. LoadRun supplies the traffic and keeps each player's expected values. The
 * tests live in an abstract generic class, and two sealed subclasses at the end run them on SQLite
 * and on PostgreSQL.
 */
using Velmora.Fuzz;
using System.Diagnostics;
using Velmora.BackendClient;
using Xunit.Abstractions;
using Velmora.Protocol;

namespace Velmora.Tests.Backend;

public abstract class LoadTests<TStore>
    where TStore : StoreKind, new()
{
    private readonly ITestOutputHelper _output;

    protected LoadTests(ITestOutputHelper output)
    {
        // xUnit builds a new instance for each test, so this check comes before any server is
        // started.
        StoreKind.Require<TStore>();
        _output = output;
    }

    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task FiftyClientsEachMakingTwoHundredCallsLoseNothing()
    {
        // Fifty players from one address: the abuse limits are for strangers, not for this.
        await using var backend = await StoreKind.StartAsync<TStore>(o => o.WithoutLimits());
        var run = new LoadRun(backend.BaseAddress, "load", clients: 50, callsPerClient: 200);
        run.Run();

        Assert.Empty(run.Errors);
        Assert.Empty(run.Problems);
        // One answer more per client than its 200 calls, so 50 * 201 = 10,050. A smaller number
        // means a call ended without an answer, even if no error was recorded.
        Assert.Equal(50 * 201, run.Answers);
        // A figure for the report, not a check.
        _output.WriteLine($"{run.Answers} calls in {run.Elapsed.TotalSeconds:0.00} s = {run.Answers / run.Elapsed.TotalSeconds:0} calls/s; " +
                          $"slowest {run.SlowestCall} {run.Slowest.TotalMilliseconds:0} ms");

        // Every write is there exactly once: each key with its value, one data version per write.
        var (reader, _) = backend.LogIn("load-checker");
        foreach (var player in run.Players)
        {
            var data = Pump.Call<GetUserDataResult>((ok, fail) =>
                player.Client!.GetUserPublisherData(new GetUserDataRequest(), ok, fail)).Ok();
            // Both sides are sorted by key because only the content matters here, not the order in
            // which the server lists it.
            Assert.Equal(player.Data.OrderBy(p => p.Key), data.Data!.Select(p => KeyValuePair.Create(p.Key, p.Value.Value!)).OrderBy(p => p.Key));
            // With one version per write, 40 stands for forty data writes by each player. A write
            // applied twice would leave the values right but push this number up.
            Assert.Equal(40, data.DataVersion);
        }
        // The limit of 100 is above the 50 players, so the whole ranking comes back in one answer.
        var board = Pump.Call<GetLeaderboardResult>((ok, fail) =>
            reader.GetLeaderboard(new GetLeaderboardRequest { StatisticName = run.Statistic, MaxResultsCount = 100 }, ok, fail)).Ok().Leaderboard!;
        // Compares order as well as content. OrderByDescending is stable, so players with equal
        // values would be expected in the order of run.Players.
        Assert.Equal(
            run.Players.Select(p => (p.Id, p.Stat!.Value)).OrderByDescending(p => p.Value),
            board.Select(e => (e.PlayFabId, e.StatValue)));
    }

    [SkippableFact]
    [Trait("Category", "Slow")]
    public async Task AcknowledgedWritesSurviveTheServerBeingKilledMidLoad()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Both runs of the server use one store: the same file, or the same PostgreSQL database.
        string[] store = new TStore() is OnPostgres
            ? ["--postgres", PostgresCluster.Instance.NewDatabase()]
            : ["--db", Path.Combine(folder, "backend.db")];
        try
        {
            LoadRun run;
            using (var first = BackendProcess.Start(store))
            {
                // 20 clients with 100,000 calls each make up to 2,000,000 calls, far more than the
                // 400 writes that trigger the kill, so the server dies with clients still at work.
                run = new LoadRun(first.BaseAddress, "kill", clients: 20, callsPerClient: 100_000);
                // Set before Run, because the kill has to come from inside the load. The lambda
                // reads the counter of the same run it is attached to.
                run.AfterAnswer = () =>
                {
                    if (run.AcknowledgedWrites == 400)
                    {
                        first.Kill();
                    }
                };
                // Returns after the clients have met the dead server. Leaving the using block then
                // calls Kill again, which does nothing to an exited process, so the store has no
                // first owner left when the second server opens it.
                run.Run();
            }
            Assert.Empty(run.Problems);
            Assert.All(run.Errors, e => Assert.Equal(PlayFabErrorCode.ConnectionError, e.Error));
            // One connection error for each of the 20 clients. Another count would mean that a
            // client went on after its failure or never noticed the kill.
            Assert.Equal(20, run.Errors.Count);
            _output.WriteLine($"{run.AcknowledgedWrites} writes acknowledged before the kill");

            using var second = BackendProcess.Start(store);
            var client = new PlayFabClient(new PlayFabClientSettings { BaseAddress = second.BaseAddress });
            // The logins below pass CreateAccount = false, so a player lost in the kill fails the
            // login instead of quietly coming back as a new, empty account.
            foreach (var player in run.Players)
            {
                // The same device gets the same player back.
                var login = Pump.Call<LoginResult>((ok, fail) => client.LoginWithCustomID(
                    new LoginWithCustomIDRequest { CustomId = player.CustomId, CreateAccount = false }, ok, fail)).Ok();
                Assert.Equal(player.Id, login.PlayFabId);

                var data = Pump.Call<GetUserDataResult>((ok, fail) => client.GetUserPublisherData(new GetUserDataRequest(), ok, fail)).Ok();
                foreach (var (key, value) in player.Data)
                {
                    Assert.True(data.Data!.TryGetValue(key, out var record), $"acknowledged {key} of {player.Id} is gone");
                    Assert.Equal(value, record.Value);
                }
                // A lower bound, not an exact number: a write may have been stored without its
                // answer arriving, and writing one key again raises the version but not the count
                // of keys.
                Assert.True(data.DataVersion >= player.Data.Count);

                // Stat is null for a player with no acknowledged statistic, and then there is
                // nothing to look for.
                if (player.Stat is { } acknowledged)
                {
                    var own = Pump.Call<GetLeaderboardAroundPlayerResult>((ok, fail) => client.GetLeaderboardAroundPlayer(
                        new GetLeaderboardAroundPlayerRequest { StatisticName = run.Statistic, MaxResultsCount = 1 }, ok, fail)).Ok();
                    // A later write may have landed without its answer; values only grow in this run.
                    Assert.True(Assert.Single(own.Leaderboard!).StatValue >= acknowledged);
                }
            }
        }
        finally
        {
            try
            {
                // The second server is disposed when the try block ends, before this runs, so it
                // no longer holds the database file. A failed clean-up is swallowed so that it
                // cannot replace the result of the test.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>The server as its own process, started from the build output like a deployment would.</summary>
internal sealed class BackendProcess : IDisposable
{
    private readonly Process _process;

    private BackendProcess(Process process, string baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only once the server prints
    /// it. The method therefore returns after that line has been read, and throws if it does not
    /// come.
    /// </summary>
    public static BackendProcess Start(IReadOnlyList<string> store)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Velmora.Backend.dll");
        // Prefers the dotnet host named by the environment, so that the server runs on the same
        // one as the tests, and otherwise takes dotnet from the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])[dll, "--urls", "http://127.0.0.1:0", .. store, "--quiet",
            "--calls-per-minute-per-player", "0", "--calls-per-minute-per-address", "0", "--accounts-per-minute-per-address", "0"])
        {
            start.ArgumentList.Add(argument);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        // Error output is read and dropped, as an unread pipe would fill up and stall the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();

        const string marker = "Velmora backend listening on ";
        // ReadLine can block for as long as the server is silent, so it runs on a task and the
        // wait below can give up. Null means the output ended without the marker line.
        var reading = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                if (line.StartsWith(marker, StringComparison.Ordinal))
                {
                    return line[marker.Length..].Trim();
                }
            }
            return null;
        });
        // Result is read only after Wait has returned true; otherwise it would block past the 60
        // seconds.
        if (!reading.Wait(TimeSpan.FromSeconds(60)) || reading.Result is null)
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw new InvalidOperationException("the server process never said where it listens");
        }
        // Keep draining its output so it never blocks on a full pipe.
        _ = Task.Run(() => process.StandardOutput.ReadToEnd());
        return new BackendProcess(process, reading.Result);
    }

    /// <summary>
    /// Waits for the exit, so the caller may open the same store straight afterwards. The check for
    /// an exited process allows repeated calls, as when Dispose follows the kill of the load test.
    /// </summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

/// <summary>
/// The runner skips the abstract base and finds its tests through this class and the next. Sharing
/// one collection keeps the two from running in parallel.
/// </summary>
[Collection(BackendCollection.Name)]
public sealed class LoadTestsOnSqlite(ITestOutputHelper output) : LoadTests<OnSqlite>(output);

[Collection(BackendCollection.Name)]
public sealed class LoadTestsOnPostgres(ITestOutputHelper output) : LoadTests<OnPostgres>(output);
