using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Velmora.Fuzz;

/// <summary>
/// A throw-away PostgreSQL cluster for the test run: initdb into a temporary folder, a free
/// port on loopback, run as an unprivileged user when the tests run as root. The test run's
/// fixture stops and removes it when the run ends (<see cref="StopShared"/>); a run that died
/// leaves a cluster the next run stops (<see cref="StopLeftovers"/>). Each caller gets a database
/// of its own. When the server binaries are not installed, <see cref="Missing"/> says so and the
/// tests that need it skip.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<PostgresCluster> Shared = new(() => new PostgresCluster(durable: false, Path.GetTempPath()));

    private readonly string _folder;
    private readonly string _bin = "";
    private readonly string? _user;
    private readonly Process? _server;
    private readonly int _port;
    private readonly Queue<string> _log = new();
    private int _databases;

    private PostgresCluster(bool durable, string temp)
    {
        var bin = FindBinaries();
        if (bin is null)
        {
            Missing = "PostgreSQL's server binaries (initdb, postgres) are not installed; Debian package postgresql";
            _folder = "";
            return;
        }
        _bin = bin;
        // Short: the server's socket lives in this folder and socket paths are limited to 107 bytes.
        _folder = Path.Combine(temp, FolderName, Guid.NewGuid().ToString("N")[..12]);
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(_folder);
        var user = _user = ServerUser();
        if (user is not null)
        {
            Run(null, "chown", "-R", user, _folder);
        }
        Run(user, Path.Combine(bin, "initdb"), "-D", data, "-A", "trust", "-U", "velmora", "-E", "UTF8", "--no-sync", "--no-instructions");
        _port = FreePort();
        _server = Start(user, Path.Combine(bin, "postgres"), "-D", data, "-p", _port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-k", _folder, "-c", "listen_addresses=127.0.0.1", "-c", durable ? "fsync=on" : "fsync=off", "-c", "max_connections=300");
        _server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_log) _log.Enqueue(e.Data);
            lock (_log) if (_log.Count > 20) _log.Dequeue();
        };
        _server.BeginErrorReadLine();
        // Enough for a program of our own; a test host is killed before this runs, hence the fixture.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        WaitUntilReady();
    }

    /// <summary>The folder under the temporary folder that holds the clusters.</summary>
    public const string FolderName = "velmora-pg";

    /// <summary>Stops and removes the test run's cluster, if the run started one.</summary>
    public static void StopShared()
    {
        if (Shared.IsValueCreated) Shared.Value.Stop();
    }

    /// <summary>
    /// Stops every server a dead process left under <paramref name="temp"/>'s cluster folder; the
    /// caller has made sure that process is gone and removes the folder afterwards.
    /// </summary>
    public static void StopLeftovers(string temp)
    {
        var clusters = Path.Combine(temp, FolderName);
        if (!Directory.Exists(clusters) || FindBinaries() is not { } bin) return;
        foreach (var cluster in Directory.GetDirectories(clusters)) StopServerOn(bin, cluster);
    }

    /// <summary>
    /// Stops the server a dead process left on one cluster folder (a folder under
    /// <see cref="FolderName"/>); the caller removes the folder afterwards.
    /// </summary>
    public static void StopLeftover(string cluster)
    {
        if (FindBinaries() is { } bin) StopServerOn(bin, cluster);
    }

    private static void StopServerOn(string bin, string cluster)
    {
        var data = Path.Combine(cluster, "data");
        if (File.Exists(Path.Combine(data, "postmaster.pid"))) StopServer(bin, ServerUser(), data);
    }

    /// <summary>The test run's cluster: fsync off, since tests never kill PostgreSQL itself.</summary>
    public static PostgresCluster Instance => Shared.Value;

    /// <summary>A cluster of its own that writes to disk as a deployment would, for measurements.</summary>
    public static PostgresCluster StartDurable() => new(durable: true, Path.GetTempPath());

    /// <summary>A cluster of its own under <paramref name="temp"/>, as a run with that temporary folder starts it.</summary>
    public static PostgresCluster StartIn(string temp) => new(durable: false, temp);

    /// <summary>Bytes the database takes on disk.</summary>
    public long DatabaseSize(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT pg_database_size(current_database())", connection);
        return (long)command.ExecuteScalar()!;
    }

    public void Dispose() => Stop();

    /// <summary>Why there is no cluster; null when there is one.</summary>
    public string? Missing { get; }

    /// <summary>A fresh, empty database on the cluster.</summary>
    public string NewDatabase()
    {
        if (Missing is not null) throw new InvalidOperationException(Missing);
        // The process id and an atomic counter keep names apart when tests run in parallel. Only
        // lower-case letters, digits and underscores occur, so the name can stand unquoted in
        // CREATE DATABASE, which takes no parameters.
        var name = $"velmora_test_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    private string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={_port};Database={database};Username=velmora;Pooling=true;Maximum Pool Size=60;Timeout=60;Command Timeout=60";

    private void WaitUntilReady()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            try
            {
                using var connection = new NpgsqlConnection(ConnectionString("postgres"));
                connection.Open();
                return;
            }
            catch (Exception e) when (e is NpgsqlException or SocketException && DateTime.UtcNow < deadline)
            {
                if (_server is { HasExited: true }) throw new InvalidOperationException("the test PostgreSQL server stopped at start-up: " + string.Join(" / ", Log()));
                Thread.Sleep(100);
            }
        }
    }

    private void Stop()
    {
        try
        {
            if (_server is { HasExited: false })
            {
                // The server's own shutdown, so it releases its shared memory; a kill would leave it.
                StopServer(_bin, _user, Path.Combine(_folder, "data"));
                if (!_server.WaitForExit(10_000)) _server.Kill(entireProcessTree: true);
                _server.WaitForExit(10_000);
            }
            if (Missing is null) Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
        }
    }

    private string[] Log()
    {
        _server?.WaitForExit(); // the last lines of its output arrive with its exit
        lock (_log) return [.. _log];
    }

    private static void StopServer(string bin, string? user, string data)
    {
        try
        {
            Run(user, Path.Combine(bin, "pg_ctl"), "stop", "-D", data, "-m", "immediate", "-w", "-t", "30");
        }
        catch (InvalidOperationException)
        {
            // pg_ctl says so when no server runs on that folder any more.
        }
    }

    private static string? ServerUser() => Environment.UserName == "root" ? UnprivilegedUser() : null;

    private static string? FindBinaries()
    {
        // A folder named here is final: without initdb in it the result is null, and the standard
        // location is not searched.
        if (Environment.GetEnvironmentVariable("VELMORA_PG_BIN") is { Length: > 0 } given)
            return File.Exists(Path.Combine(given, "initdb")) ? given : null;
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "postgres")))
            .OrderByDescending(b => b, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    // PostgreSQL refuses to run as root.
    private static string UnprivilegedUser() =>
        File.ReadAllLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal)) ? "postgres" : "nobody";

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Port 0 let the system choose a port; it must be released before postgres can bind it.
        listener.Stop();
        return port;
    }

    private static void Run(string? user, string file, params string[] args)
    {
        using var process = Start(user, file, args);
        // Reading to the end before waiting keeps the child from blocking on a full pipe, and
        // saves its words for the exception.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed: {error}");
    }

    private static Process Start(string? user, string file, params string[] args)
    {
        var start = new ProcessStartInfo(user is null ? file : "runuser")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (user is not null)
        {
            // The -- ends runuser's own options, so that a later -D reaches the program: runuser
            // -u nobody -- initdb -D data.
            foreach (var a in new[] { "-u", user, "--", file }) start.ArgumentList.Add(a);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }
}
