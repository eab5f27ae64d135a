using System.Diagnostics;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Play.Autoplay;

namespace Velmora.Balance;

/// <summary>
/// The balance report: every chosen level played headless by the built-in player over a number of
/// seeds, one worker process per core (the game keeps its level state in statics, so one level
/// plays per process at a time), then one row of figures per level and a chart.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        BalanceOptions options;
        try
        {
            options = BalanceOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("balance: " + e.Message);
            Console.Error.WriteLine(BalanceOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(BalanceOptions.Usage);
            return 0;
        }
        if (options.ContentDir is { } dir) AppPaths.PackagedDataPath = dir;
        return options.Worker ? Worker.Run(options) : Report(options);
    }

    private static int Report(BalanceOptions options)
    {
        var levels = options.Levels ?? Enumerable.Range(1, CountLevels()).ToList();
        if (levels.Count == 0)
        {
            Console.Error.WriteLine($"balance: no level files in {Path.Combine(AppPaths.PackagedDataPath, "levels")}.");
            return 1;
        }
        var clock = Stopwatch.StartNew();
        // Longer levels first, so no worker is left with a long run at the end.
        var jobs = levels.OrderByDescending(l => l).SelectMany(l => Enumerable.Range(1, options.Seeds).Select(s => (l, s))).ToList();
        var shown = -1;
        var results = Coordinator.Run(jobs, options, (done, total) =>
        {
            // One line rewritten in place; a new figure only when the percentage moves.
            var percent = 100 * done / total;
            if (Interlocked.Exchange(ref shown, percent) == percent) return;
            lock (jobs) Console.Error.Write($"\rplaying {done}/{total} runs ({percent}%), {clock.Elapsed.TotalSeconds:0} s   ");
        });
        Console.Error.WriteLine();
        clock.Stop();

        var rows = BalanceFigures.Rows(results);
        Console.WriteLine($"Autoplayer over seeds 1-{options.Seeds}, at most {options.MaxSeconds:0} s of game time per run.");
        Console.Write(BalanceFigures.Table(rows));
        Console.WriteLine(BalanceFigures.Summary(rows, options.Seeds, clock.Elapsed));
        if (options.Csv is { } csv) RunsCsv.Write(csv, results);
        if (options.Chart is { } chart)
        {
            BalanceChart.Save(chart, rows);
            Console.WriteLine($"chart written to {chart}");
        }
        return rows.Any(r => r.failures > 0) ? 1 : 0;
    }

    private static int CountLevels()
    {
        var n = 0;
        while (File.Exists(Path.Combine(AppPaths.PackagedDataPath, "levels", "Level_" + (n + 1) + ".json"))) n++;
        return n;
    }
}

/// <summary>One worker: reads "level seed" lines, plays each, answers with one line of figures.</summary>
internal static class Worker
{
    public static int Run(BalanceOptions options)
    {
        // Wins are recorded in a profile of its own that nobody keeps; in memory where the system
        // has a memory file system, since the store flushes every save to disk.
        var root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        var profile = Path.Combine(root, "velmora-balance-" + Environment.ProcessId);
        Directory.CreateDirectory(profile);
        AppPaths.PersistentDataPath = profile;
        Log.Enabled = false;
        try
        {
            string? line;
            while ((line = Console.In.ReadLine()) is not null)
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) continue;
                // Every run is a first visit: nothing one run stored (hints seen, stock, progress)
                // may change the next, so a figure depends only on its level and seed.
                Prefs.Current.DeleteAll();
                var r = LevelRun.Play(int.Parse(parts[0]), int.Parse(parts[1]), options.MaxSeconds);
                Console.Out.WriteLine(RunLine.Write(r));
                Console.Out.Flush();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Hands jobs to the worker processes as each finishes its last one, and collects the answers.</summary>
internal static class Coordinator
{
    public static List<RunResult> Run(IReadOnlyList<(int level, int seed)> jobs, BalanceOptions options, Action<int, int> progress)
    {
        var queue = new System.Collections.Concurrent.ConcurrentQueue<(int level, int seed)>(jobs);
        var results = new System.Collections.Concurrent.ConcurrentBag<RunResult>();
        var done = 0;
        var workers = Math.Max(1, Math.Min(options.Workers, jobs.Count));
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find the program to start workers");
        var forwarded = new List<string> { "--worker", "--max-seconds", options.MaxSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (options.ContentDir is { } dir) forwarded.AddRange(new[] { "--content-dir", dir });
        var threads = Enumerable.Range(0, workers).Select(_ => new Thread(() =>
        {
            var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Started through the dotnet host when this program itself was (dotnet Velmora.Balance.dll).
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in forwarded) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            while (queue.TryDequeue(out var job))
            {
                process.StandardInput.WriteLine($"{job.level} {job.seed}");
                process.StandardInput.Flush();
                var answer = process.StandardOutput.ReadLine();
                var r = answer is null ? null : RunLine.Read(answer);
                results.Add(r ?? new RunResult(job.level, job.seed, false, false, 0, 0, 0, 0, 0, -1, "the worker process stopped"));
                progress(Interlocked.Increment(ref done), jobs.Count);
                if (answer is null) break;
            }
            process.StandardInput.Close();
            process.WaitForExit();
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // A worker that died leaves its queue share to the others; whatever is left was never played.
        foreach (var job in queue) results.Add(new RunResult(job.level, job.seed, false, false, 0, 0, 0, 0, 0, -1, "no worker left to play it"));
        return results.OrderBy(r => r.level).ThenBy(r => r.seed).ToList();
    }
}

/// <summary>A run's figures as one line of text between a worker and the coordinator.</summary>
internal static class RunLine
{
    private static readonly System.Text.Json.JsonSerializerOptions Json = new() { IncludeFields = true };

    public static string Write(RunResult r) => System.Text.Json.JsonSerializer.Serialize(r, Json);

    public static RunResult? Read(string line)
    {
        try
        {
            return System.Text.Json.JsonSerializer.Deserialize<RunResult>(line, Json);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }
}

/// <summary>Every run, one row each, for a designer's own analysis.</summary>
internal static class RunsCsv
{
    public static void Write(string file, IEnumerable<RunResult> results)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var lines = new List<string> { "level,seed,won,lost,score,stars,seconds,shots,explosions,firstFall,scoreAtSweep,sweepScore,barMax,error" };
        lines.AddRange(results.Select(r => string.Join(",", r.level, r.seed, r.won, r.lost, r.score, r.stars,
            r.seconds.ToString("0.0", inv), r.shots, r.explosions, r.firstFall.ToString("0.0", inv),
            r.scoreAtSweep, r.sweepScore, r.barMax, "\"" + (r.error ?? "").Replace("\"", "'") + "\"")));
        File.WriteAllLines(file, lines);
    }
}
