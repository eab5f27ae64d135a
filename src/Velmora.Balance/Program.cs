using System.Diagnostics;
using System.Globalization;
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
    public static int Run(BalanceOptions options) =>
        RunWorkers.Serve(Console.In, Console.Out, (level, seed) => LevelRun.Play(int.Parse(level, CultureInfo.InvariantCulture), seed, options.MaxSeconds));
}

/// <summary>Hands jobs to the worker processes as each finishes its last one, and collects the answers.</summary>
internal static class Coordinator
{
    public static List<RunResult> Run(IReadOnlyList<(int level, int seed)> jobs, BalanceOptions options, Action<int, int> progress)
    {
        var forwarded = new List<string> { "--worker", "--max-seconds", options.MaxSeconds.ToString(CultureInfo.InvariantCulture) };
        if (options.ContentDir is { } dir) forwarded.AddRange(new[] { "--content-dir", dir });
        return RunWorkers.Run(jobs.Select(j => (j.level.ToString(CultureInfo.InvariantCulture), j.seed)).ToList(), options.Workers,
            () => RunWorkers.Self(typeof(Program).Assembly, forwarded), progress);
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
