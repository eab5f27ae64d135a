/*
 * Starts real server processes, puts them under the load of many simulated players, and either
 * measures them or checks what they stored. ServerProcess owns one child process, and ScaleRun
 * sends the calls and records which writes were acknowledged. Scale runs that load against three
 * set-ups and prints a table row for each. ScaleKill kills and restarts one of three instances
 * during the load, then compares the database with ScaleRun's records. That comparison is valid
 * only after the load task has ended, since players add to the records until then.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Velmora.Fuzz;

/// <summary>A server process started from the build output, as a deployment runs it.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string address)
    {
        _process = process;
        Address = address;
    }

    public string Address { get; }

    /// <summary>
    /// Blocks until the server has printed its address, so a returned instance already accepts
    /// calls. With port 0 the system picks a free port, and the real one is read from the server's
    /// output.
    /// </summary>
    public static ServerProcess Start(string serverDll, IReadOnlyList<string> store, int port = 0)
    {
        // DOTNET_HOST_PATH names the dotnet host that runs the current build, when there is one;
        // otherwise the one on the search path is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args = [serverDll, "--urls", $"http://127.0.0.1:{port}", .. store,
            "--calls-per-minute-per-player", "0", "--calls-per-minute-per-address", "0", "--accounts-per-minute-per-address", "0"];
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        // Error output is read and dropped, because a redirected pipe that nobody reads fills up
        // and then blocks the child.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // The server names its address once it listens.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                listening.TrySetException(new InvalidOperationException("the server stopped before it listened"));
                return;
            }
            var at = e.Data.IndexOf("http://", StringComparison.Ordinal);
            if (e.Data.Contains("listening", StringComparison.Ordinal) && at >= 0) listening.TrySetResult(e.Data[at..].Trim());
        };
        process.BeginOutputReadLine();
        // If the server exits early, the faulted task makes Wait throw at once instead of using up
        // the minute.
        if (!listening.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the server did not listen within a minute");
        return new ServerProcess(process, listening.Task.Result);
    }

    /// <summary>SIGKILL: nothing of the server runs after this.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        // Kill only requests the end. Waiting here means the process is gone when the method
        // returns, so its port can be given to a successor.
        _process.WaitForExit();
    }

    /// <summary>
    /// Read back from the reported address, since the port asked for may have been 0.
    /// </summary>
    public int Port => new Uri(Address).Port;

    public void Dispose()
    {
        // A server already killed on purpose is only released here.
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}

/// <summary>
/// Many players at once, each logging in and then sending the game's mix: statistics,
/// publisher data, leaderboards and title events, spread over the instances given. A call that
/// meets a dropped connection is sent again to another instance when it is safe to repeat.
/// Every acknowledged write is recorded, so a check afterwards can find each exactly once.
/// </summary>
public sealed class ScaleRun
{
    private readonly string[] _addresses;
    /// <summary>
    /// The connection limit of 1000 per server leaves room for a few hundred clients to have calls
    /// open at the same time.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 1000, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };
    /// <summary>
    /// One entry per answered request, successful or refused, so the bag also serves as the call
    /// counter.
    /// </summary>
    private readonly ConcurrentBag<double> _latencies = new();
    /// <summary>
    /// Part of each device name, so that two runs against the same database do not share accounts.
    /// </summary>
    private readonly string _tag = Guid.NewGuid().ToString("N")[..8];

    public ScaleRun(IEnumerable<string> addresses)
    {
        // Copied once, so the list of addresses is fixed for the whole run. An instance that is
        // restarted must come back on its old port to receive calls again.
        _addresses = addresses.ToArray();
    }

    /// <summary>
    /// Key to value of each data write that was answered with success. A write whose answer was
    /// lost is not in here, because it may or may not have been stored.
    /// </summary>
    public ConcurrentDictionary<string, string> AcknowledgedData { get; } = new();
    public ConcurrentDictionary<string, string> AcknowledgedEvents { get; } = new();
    public ConcurrentDictionary<string, string> Players { get; } = new();
    public ConcurrentBag<string> Malformed { get; } = new();
    public int Calls => _latencies.Count;
    /// <summary>
    /// A field and not a property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Retries;
    public int Failed;

    /// <summary>Runs until the stop is signalled; then reports.</summary>
    public async Task RunAsync(int clients, CancellationToken stop, Action<int>? everyCall = null)
    {
        // The token is only looked at between calls and never passed to a request. After the stop
        // each player finishes the call it is in, so the task ends with no write left in flight.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(() => PlayerAsync(c, stop, everyCall))));
    }

    public (double P50, double P99, double Max) Latency()
    {
        var sorted = _latencies.OrderBy(x => x).ToArray();
        // Percentiles are picked by position in the sorted list. With 150 samples these are
        // positions 75, 148 (148.5 cut down) and 149; with no samples all three are 0.
        return sorted.Length == 0 ? (0, 0, 0) : (sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.99)], sorted[^1]);
    }

    private async Task PlayerAsync(int index, CancellationToken stop, Action<int>? everyCall)
    {
        var device = $"scale-{_tag}-{index}";
        var login = await CallAsync(index, "LoginWithCustomID", $"{{\"CustomId\":\"{device}\",\"CreateAccount\":true}}", null, safe: true);
        // Without a ticket there is nothing to send, so a player whose login failed drops out of
        // the load.
        if (login is null) return;
        var ticket = login.Value.GetProperty("SessionTicket").GetString()!;
        Players[login.Value.GetProperty("PlayFabId").GetString()!] = device;
        // Seeded with the player's index, so each player draws the same sequence of calls in every
        // run.
        var random = new Random(index);
        for (var n = 0; !stop.IsCancellationRequested; n++)
        {
            // Ten equally likely values: three each for statistics, publisher data and
            // leaderboards, one for events.
            var pick = random.Next(10);
            // Unique within the run, for example k7_12 for player 7 in round 12. The check
            // afterwards relies on this to match one stored row to one write.
            var key = $"k{index}_{n}";
            // The last element says whether a repeat is harmless. Writing the same key and value
            // twice ends in the same state, but a repeated event could be stored as a second
            // event.
            var (call, body, safe) = pick switch
            {
                < 3 => ("UpdatePlayerStatistics", $"{{\"Statistics\":[{{\"StatisticName\":\"Level\",\"Value\":{n}}}]}}", true),
                < 6 => ("UpdateUserPublisherData", $"{{\"Data\":{{\"{key}\":\"v{n}\"}},\"Permission\":\"Public\"}}", true),
                < 9 => ("GetLeaderboard", "{\"StatisticName\":\"Level\",\"MaxResultsCount\":10}", true),
                _ => ("WriteTitleEvent", $"{{\"EventName\":\"Event_Scale\",\"Body\":{{\"id\":\"{key}\"}}}}", false),
            };
            // Adding n moves the first choice of instance along with each round: with three
            // addresses, player 4 starts at address 1 in round 0 and at address 2 in round 1.
            var answer = await CallAsync(index + n, call, body, ticket, safe);
            // A failed call is not recorded as acknowledged, and the player simply goes on with
            // the next round.
            if (answer is null) continue;
            if (call == "UpdateUserPublisherData") AcknowledgedData[key] = $"v{n}";
            if (call == "WriteTitleEvent") AcknowledgedEvents[key] = ticket;
            everyCall?.Invoke(Calls);
        }
    }

    /// <summary>The answer's data; null when the call failed (counted).</summary>
    private async Task<JsonElement?> CallAsync(int spread, string call, string body, string? ticket, bool safe)
    {
        // One attempt more than there are addresses. With three addresses and spread 5 the order
        // is 2, 0, 1 and again 2.
        for (var attempt = 0; attempt < _addresses.Length + 1; attempt++)
        {
            var address = _addresses[(spread + attempt) % _addresses.Length];
            // Built anew for each attempt, since HttpClient refuses to send the same request
            // message twice.
            using var request = new HttpRequestMessage(HttpMethod.Post, address + "/Client/" + call)
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
            var clock = Stopwatch.StartNew();
            try
            {
                using var response = await _http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                // Taken after the body has been read, so the time covers the whole answer.
                // Attempts that lost their connection leave no sample.
                _latencies.Add(clock.Elapsed.TotalMilliseconds);
                using var doc = JsonDocument.Parse(text);
                // An answer without "code" is noted as malformed even when its status is a
                // success.
                if (!doc.RootElement.TryGetProperty("code", out _)) Malformed.Add($"{call}: {text}");
                // The clone is needed because the document, and every element in it, becomes
                // invalid when the method returns.
                if (response.IsSuccessStatusCode) return doc.RootElement.GetProperty("data").Clone();
                Interlocked.Increment(ref Failed);
                return null;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                // The instance is gone: a call safe to repeat goes to the next one.
                if (!safe) break;
                Interlocked.Increment(ref Retries);
            }
            catch (JsonException)
            {
                Malformed.Add($"{call}: not JSON");
                return null;
            }
        }
        // Reached when an unsafe call lost its connection or when a safe one ran out of attempts.
        Interlocked.Increment(ref Failed);
        return null;
    }
}

public static class Scale
{
    public static async Task<int> RunAsync(string serverDll, int clients, int seconds, TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-scale", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var cluster = PostgresCluster.StartDurable();
        output.WriteLine($"| set-up | clients | calls/s | p50 ms | p99 ms | max ms | failed | database after |");
        output.WriteLine("|---|---|---|---|---|---|---|---|");
        var sqlite = Path.Combine(folder, "scale.db");
        await One("1 instance, SQLite", [["--db", sqlite]], () => FileSize(sqlite));
        // Checked only after the SQLite row, so a machine without PostgreSQL still gets that
        // measurement.
        if (cluster.Missing is not null)
        {
            output.WriteLine($"PostgreSQL set-ups skipped: {cluster.Missing}");
            return 0;
        }
        // Each PostgreSQL set-up gets its own new database, so the size in its row comes from its
        // own load.
        var one = cluster.NewDatabase();
        await One("1 instance, PostgreSQL", [["--postgres", one]], () => cluster.DatabaseSize(one));
        var three = cluster.NewDatabase();
        // The same connection string three times: the instances share nothing but this database.
        await One("3 instances, one PostgreSQL", [["--postgres", three], ["--postgres", three], ["--postgres", three]], () => cluster.DatabaseSize(three));
        return 0;

        // Measures one set-up, starting one server per entry in stores. The size comes as a
        // delegate because it has to be read after the load, while the servers are still running.
        async Task One(string name, string[][] stores, Func<long> size)
        {
            var servers = stores.Select(s => ServerProcess.Start(serverDll, s)).ToList();
            try
            {
                var run = new ScaleRun(servers.Select(s => s.Address));
                // The time starts before the players log in, so the logins are part of the
                // measured load.
                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
                var clock = Stopwatch.StartNew();
                await run.RunAsync(clients, stop.Token);
                var (p50, p99, max) = run.Latency();
                // The rate divides by the time really taken, which includes the calls that
                // finished after the stop. Megabytes are decimal: 12,345,678 bytes print as 12.3
                // MB.
                output.WriteLine($"| {name} | {clients} | {run.Calls / clock.Elapsed.TotalSeconds:0} | {p50:0.0} | {p99:0.0} | {max:0} | {run.Failed} | {size() / 1e6:0.0} MB |");
            }
            finally
            {
                foreach (var s in servers) s.Dispose();
            }
        }
    }

    /// <summary>
    /// In write-ahead mode recent SQLite data may sit in the -wal file and not yet in the main one,
    /// so the side files are added. A file that does not exist adds nothing.
    /// </summary>
    private static long FileSize(string file) =>
        new[] { file, file + "-wal", file + "-shm" }.Where(File.Exists).Sum(f => new FileInfo(f).Length);
}

/// <summary>
/// Three instances on one PostgreSQL database under load; one is killed with SIGKILL and
/// started again. Afterwards every acknowledged write is in the database exactly once and every
/// answer was in the protocol's shape.
/// </summary>
public static class ScaleKill
{
    /// <summary>
    /// An empty problem list means the run passed; the other numbers only describe the load.
    /// </summary>
    public sealed record Result(int Calls, int Retries, int AcknowledgedData, int AcknowledgedEvents, List<string> Problems);

    public static async Task<Result> RunAsync(string serverDll, string database, int clients, int seconds)
    {
        string[] store = ["--postgres", database];
        var servers = Enumerable.Range(0, 3).Select(_ => ServerProcess.Start(serverDll, store)).ToList();
        var problems = new List<string>();
        try
        {
            var run = new ScaleRun(servers.Select(s => s.Address));
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            // Not awaited yet, so that the kill below happens while the players are calling.
            var load = run.RunAsync(clients, stop.Token);
            // The kill comes after a third of the time, after 10 of 30 seconds, which leaves load
            // before the kill, during the gap and after the restart.
            await Task.Delay(TimeSpan.FromSeconds(seconds / 3.0));
            var port = servers[1].Port;
            servers[1].Kill();
            await Task.Delay(500);
            servers[1].Dispose();
            // Started on the old port, because the players keep using the addresses they were
            // given at the start. Replacing the list entry also lets the finally block dispose the
            // new process.
            servers[1] = ServerProcess.Start(serverDll, store, port);
            // No check may come before this: the records are complete only when every player has
            // stopped.
            await load;

            problems.AddRange(run.Malformed.Take(5).Select(m => "answer not in the protocol's shape: " + m));
            using var connection = new Npgsql.NpgsqlConnection(database);
            connection.Open();
            // Keeps a list of values per key, so that a key stored in two rows shows up as a count
            // of 2 instead of being overwritten here.
            var data = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            using (var command = new Npgsql.NpgsqlCommand("SELECT key, value FROM publisher_data", connection))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    var key = reader.GetString(0);
                    if (!data.TryGetValue(key, out var values)) data[key] = values = new List<string>();
                    values.Add(reader.GetString(1));
                }
            }
            foreach (var (key, value) in run.AcknowledgedData)
            {
                if (!data.TryGetValue(key, out var values)) problems.Add($"acknowledged data {key} is gone");
                else if (values.Count != 1 || values[0] != value) problems.Add($"data {key} holds {string.Join(", ", values)}, acknowledged {value}");
            }
            // How often each event id was stored, counted by the database.
            var events = new Dictionary<string, long>(StringComparer.Ordinal);
            using (var command = new Npgsql.NpgsqlCommand("SELECT body::json->>'id', COUNT(*) FROM events WHERE name = 'Event_Scale' GROUP BY 1", connection))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read()) events[reader.GetString(0)] = reader.GetInt64(1);
            }
            foreach (var key in run.AcknowledgedEvents.Keys)
            {
                if (!events.TryGetValue(key, out var count)) problems.Add($"acknowledged event {key} is gone");
            }
            // Looks at all stored events, not just the acknowledged ones, because an event whose
            // answer was lost must not appear twice either.
            problems.AddRange(events.Where(e => e.Value > 1).Take(5).Select(e => $"event {e.Key} was written {e.Value} times"));
            return new Result(run.Calls, run.Retries, run.AcknowledgedData.Count, run.AcknowledgedEvents.Count, problems);
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }
}
