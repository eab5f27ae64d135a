/*
 * Measures how many calls per second the game's client and a real server process manage together
 * under 50 simultaneous players. Start launches a server on a temporary database, or takes the
 * address of a running one; Stop prints the totals and removes what Start made. A round fires 50
 * logins, after which the callback of one answer sends that client's next call, so progress
 * depends on the loop that drains MainThread. The callbacks update the totals without locks,
 * relying on running in that loop, and the totals add up over all rounds, warm-up included.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velmora.BackendClient;
using Velmora.Platform.Net;
using Velmora.Protocol;

namespace Velmora.Bench;

/// <summary>
/// One operation = 50 clients at once, each logging in and making 200 mixed calls
/// (publisher-data writes and reads, statistic writes, leaderboard reads) through the game's
/// client against the real server in its own process. Calls per second = 10 050 / mean time;
/// the slowest single call is printed at the end of the run.
///
/// The server is started from its build output (build it first: dotnet build -c Release
/// src/Velmora.Backend), or set VELMORA_BACKEND_URL to use one that is already running.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class BackendLoadBench
{
    private const int Clients = 50;
    /// <summary>
    /// Excludes the login, which is counted too: 50 × (1 + 200) = 10 050 calls in a round without
    /// failures.
    /// </summary>
    private const int CallsPerClient = 200;

    /// <summary>
    /// Stays null when an already running server is used, which is how Stop knows to leave that
    /// server alone.
    /// </summary>
    private Process? _server;
    private string _folder = "";
    private string _baseAddress = "";
    private int _round;
    private int _calls;
    private TimeSpan _busy;
    private TimeSpan _slowest;

    [GlobalSetup]
    public void Start()
    {
        var running = Environment.GetEnvironmentVariable("VELMORA_BACKEND_URL");
        if (!string.IsNullOrEmpty(running))
        {
            _baseAddress = running.TrimEnd('/');
            return;
        }
        _folder = Path.Combine(Path.GetTempPath(), "velmora-backend-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // server's output, read below.
        foreach (var argument in new[] { FindServer(), "--urls", "http://127.0.0.1:0", "--db", Path.Combine(_folder, "bench.db"), "--quiet",
            // Hundreds of players from one address: the abuse limits would stop the measurement.
            "--calls-per-minute-per-player", "0", "--calls-per-minute-per-address", "0", "--accounts-per-minute-per-address", "0" })
        {
            start.ArgumentList.Add(argument);
        }
        _server = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        const string marker = "Velmora backend listening on ";
        string? line;
        // Skips other output until the address line; null means the output ended first, and the
        // lookup below then throws.
        while ((line = _server.StandardOutput.ReadLine()) is not null && !line.StartsWith(marker, StringComparison.Ordinal))
        {
        }
        _baseAddress = line?[marker.Length..].Trim() ?? throw new InvalidOperationException("the server never said where it listens");
        // Keeps emptying the redirected output; otherwise a full pipe would block the server on
        // its next write.
        _ = Task.Run(() => _server.StandardOutput.ReadToEnd());
    }

    [GlobalCleanup]
    public void Stop()
    {
        if (_calls > 0)
        {
            Console.WriteLine($"// Backend load: {_calls} calls, {_calls / _busy.TotalSeconds:0} calls/s overall, slowest call {_slowest.TotalMilliseconds:0.0} ms");
        }
        if (_server is not null)
        {
            _server.Kill(entireProcessTree: true);
            // The process must be gone before its folder is deleted, since it may still hold the
            // database file open.
            _server.WaitForExit();
            _server.Dispose();
            try
            {
                // A folder that can't be removed is left in the temp directory rather than failing
                // a finished run.
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Benchmark]
    public int FiftyClientsTwoHundredCallsEach()
    {
        // Goes into the custom ids (bench-1-0, then bench-2-0), so a later round logs in different
        // players from an earlier one.
        var round = ++_round;
        var running = Clients;
        var failures = 0;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Clients; i++)
        {
            var client = new PlayFabClient(new PlayFabClientSettings { BaseAddress = _baseAddress, RequestTimeout = TimeSpan.FromSeconds(30) });
            // The callbacks run after the for loop has moved on, when the shared i would already
            // be 50, so each client keeps its own copy.
            var index = i;
            var started = Stopwatch.GetTimestamp();
            string? id = null;

            // Records a successful call. The time runs until the callback is executed, so it
            // includes waiting in the game-thread queue.
            void Done(long since)
            {
                _calls++;
                var took = Stopwatch.GetElapsedTime(since);
                if (took > _slowest)
                {
                    _slowest = took;
                }
            }

            // Ends this client's chain: no further call is sent, and running drops once because a
            // client has only one call in flight.
            void Failed(PlayFabError error)
            {
                failures++;
                running--;
            }

            // Sends call n and continues with n + 1 from its answer, so a client's calls are
            // strictly sequential while the 50 clients overlap.
            void Next(int n)
            {
                if (n == CallsPerClient)
                {
                    running--;
                    return;
                }
                var since = Stopwatch.GetTimestamp();
                const string stat = "BenchStat";
                // The five kinds take turns, 40 of each per client. The statistic is written at n
                // = 1, before the first leaderboard reads at 2 and 4.
                switch (n % 5)
                {
                    case 0:
                        client.UpdateUserPublisherData(new UpdateUserDataRequest
                        {
                            Data = new Dictionary<string, string?> { [$"K{n}"] = $"v{n}" },
                            Permission = UserDataPermission.Public,
                        }, _ => { Done(since); Next(n + 1); }, Failed);
                        break;
                    case 1:
                        // Values rise with n and differ between clients, as index stays below
                        // 1000: n = 6 for client 7 writes 6007.
                        client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
                        {
                            Statistics = new List<StatisticUpdate> { new() { StatisticName = stat, Value = n * 1000 + index } },
                        }, _ => { Done(since); Next(n + 1); }, Failed);
                        break;
                    case 2:
                        client.GetLeaderboard(new GetLeaderboardRequest
                        {
                            StatisticName = stat,
                            MaxResultsCount = 100,
                            ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowLocations = true, ShowAvatarUrl = true },
                        }, _ => { Done(since); Next(n + 1); }, Failed);
                        break;
                    case 3:
                        client.GetUserPublisherData(new GetUserDataRequest { PlayFabId = id }, _ => { Done(since); Next(n + 1); }, Failed);
                        break;
                    default:
                        client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = stat, MaxResultsCount = 1 },
                            _ => { Done(since); Next(n + 1); }, Failed);
                        break;
                }
            }

            client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = $"bench-{round}-{i}", CreateAccount = true }, login =>
            {
                Done(started);
                // Must be set before Next(0), because the publisher-data reads ask for this
                // player's own id.
                id = login.PlayFabId;
                Next(0);
            }, Failed);
        }

        // The frame loop's part: drain the game-thread queue until every client is through.
        while (running > 0)
        {
            if (MainThread.RunPending() == 0)
            {
                // Sleeps only when nothing was waiting, leaving the processor to the server and
                // the network threads.
                Thread.Sleep(1);
            }
        }
        // Added before the failure check, because the calls of a failed round are already in
        // _calls and the printed rate divides the two.
        _busy += watch.Elapsed;
        if (failures > 0)
        {
            throw new InvalidOperationException($"{failures} clients failed a call");
        }
        // The running total, not this round's count: 10 050 after the first full round, 20 100
        // after the second.
        return _calls;
    }

    /// <summary>
    /// Prefers the configured path, taken as given. Otherwise it climbs from the bench's output
    /// folder to the one holding the solution and tries the Release build before Debug.
    /// </summary>
    private static string FindServer()
    {
        var configured = Environment.GetEnvironmentVariable("VELMORA_BACKEND_DLL");
        if (!string.IsNullOrEmpty(configured))
        {
            return configured;
        }
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Velmora.sln")))
            {
                foreach (var configuration in new[] { "Release", "Debug" })
                {
                    var dll = Path.Combine(folder.FullName, "src", "Velmora.Backend", "bin", configuration, "net10.0", "Velmora.Backend.dll");
                    if (File.Exists(dll))
                    {
                        return dll;
                    }
                }
                // The search stops at the first solution folder; with neither build there, control
                // falls to the exception below.
                break;
            }
        }
        throw new FileNotFoundException("Velmora.Backend.dll not found: run 'dotnet build -c Release src/Velmora.Backend' or set VELMORA_BACKEND_DLL");
    }
}
