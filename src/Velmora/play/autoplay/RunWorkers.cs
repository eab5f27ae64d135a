using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Play.Autoplay;

/// <summary>
/// Autoplayed runs in worker processes, one level at a time per process (the game keeps a level's
/// state in statics). The coordinator hands each worker a line "LEVEL SEED" as it finishes its
/// last one and reads back one <see cref="RunLine"/>; LEVEL is whatever the worker's player
/// understands (a level number for the balance report, a level's name for the editor).
/// </summary>
public static class RunWorkers
{
    /// <summary>
    /// The worker's side: plays every job line from <paramref name="input"/> with
    /// <paramref name="play"/> and answers each on <paramref name="output"/>. Wins are recorded in a
    /// profile of its own that nobody keeps (in memory where the system has a memory file
    /// system, since the store flushes every save to disk), removed at the end.
    /// </summary>
    public static int Serve(TextReader input, TextWriter output, Func<string, int, RunResult> play)
    {
        var root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        var profile = Path.Combine(root, "velmora-worker-" + Environment.ProcessId);
        Directory.CreateDirectory(profile);
        AppPaths.PersistentDataPath = profile;
        Log.Enabled = false;
        try
        {
            string? line;
            while ((line = input.ReadLine()) is not null)
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) continue;
                // Every run is a first visit: nothing one run stored (hints seen, stock, progress)
                // may change the next, so a figure depends only on its level and seed.
                Prefs.Current.DeleteAll();
                output.WriteLine(RunLine.Write(play(parts[0], seed)));
                output.Flush();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The coordinator's side: plays <paramref name="jobs"/> on up to <paramref name="workers"/>
    /// processes made by <paramref name="start"/>, reporting (done, total) after each answer. A
    /// cancel stops the workers; runs never played come back with an error.
    /// </summary>
    public static List<RunResult> Run(IReadOnlyList<(string level, int seed)> jobs, int workers, Func<ProcessStartInfo> start,
        Action<int, int>? progress = null, CancellationToken cancel = default)
    {
        var queue = new ConcurrentQueue<(string level, int seed)>(jobs);
        var results = new ConcurrentBag<RunResult>();
        var done = 0;
        var count = Math.Max(1, Math.Min(workers, jobs.Count));
        var threads = Enumerable.Range(0, count).Select(_ => new Thread(() =>
        {
            var info = start();
            info.RedirectStandardInput = info.RedirectStandardOutput = true;
            info.UseShellExecute = false;
            using var process = Process.Start(info)!;
            using var stop = cancel.Register(() =>
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            });
            while (!cancel.IsCancellationRequested && queue.TryDequeue(out var job))
            {
                string? answer;
                try
                {
                    process.StandardInput.WriteLine($"{job.level} {job.seed}");
                    process.StandardInput.Flush();
                    answer = process.StandardOutput.ReadLine();
                }
                catch (IOException)
                {
                    answer = null;
                }
                var r = answer is null ? null : RunLine.Read(answer);
                results.Add(r ?? Failed(job, "the worker process stopped"));
                progress?.Invoke(Interlocked.Increment(ref done), jobs.Count);
                if (answer is null) break;
            }
            try { process.StandardInput.Close(); } catch (IOException) { }
            process.WaitForExit();
        }) { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // A worker that died leaves its queue share to the others; whatever is left was never played.
        foreach (var job in queue) results.Add(Failed(job, cancel.IsCancellationRequested ? "cancelled" : "no worker left to play it"));
        return results.OrderBy(r => r.level).ThenBy(r => r.seed).ToList();
    }

    private static RunResult Failed((string level, int seed) job, string error) =>
        new(int.TryParse(job.level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0, job.seed, false, false, 0, 0, 0, 0, 0, -1, error);

    /// <summary>How to start this very program again with <paramref name="args"/>: its own executable, or the dotnet host with its assembly.</summary>
    public static ProcessStartInfo Self(System.Reflection.Assembly program, IEnumerable<string> args)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find the program to start workers");
        var info = new ProcessStartInfo(self);
        // Started through the dotnet host when this program itself was (dotnet Program.dll).
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program.GetName().Name + ".dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}

/// <summary>A run's figures as one line of text between a worker and the coordinator: the numbers, then the error if any.</summary>
public static class RunLine
{
    private const string ErrorMark = " ! ";

    public static string Write(RunResult r)
    {
        var inv = CultureInfo.InvariantCulture;
        var line = string.Join(' ', r.level.ToString(inv), r.seed.ToString(inv), r.won ? "1" : "0", r.lost ? "1" : "0", r.score.ToString(inv),
            r.stars.ToString(inv), r.seconds.ToString("R", inv), r.shots.ToString(inv), r.explosions.ToString(inv), r.firstFall.ToString("R", inv),
            r.scoreAtSweep.ToString(inv), r.sweepScore.ToString(inv), r.barMax.ToString(inv));
        // One line: an error's own line breaks would split the answer.
        return r.error is null ? line : line + ErrorMark + r.error.ReplaceLineEndings(" ");
    }

    public static RunResult? Read(string line)
    {
        var mark = line.IndexOf(ErrorMark, StringComparison.Ordinal);
        var error = mark < 0 ? null : line[(mark + ErrorMark.Length)..];
        var p = (mark < 0 ? line : line[..mark]).Split(' ');
        var inv = CultureInfo.InvariantCulture;
        if (p.Length != 13) return null;
        if (!int.TryParse(p[0], NumberStyles.Integer, inv, out var level) || !int.TryParse(p[1], NumberStyles.Integer, inv, out var seed)
            || !int.TryParse(p[4], NumberStyles.Integer, inv, out var score) || !int.TryParse(p[5], NumberStyles.Integer, inv, out var stars)
            || !float.TryParse(p[6], NumberStyles.Float, inv, out var seconds) || !int.TryParse(p[7], NumberStyles.Integer, inv, out var shots)
            || !int.TryParse(p[8], NumberStyles.Integer, inv, out var explosions) || !float.TryParse(p[9], NumberStyles.Float, inv, out var firstFall)
            || !int.TryParse(p[10], NumberStyles.Integer, inv, out var atSweep) || !int.TryParse(p[11], NumberStyles.Integer, inv, out var sweep)
            || !int.TryParse(p[12], NumberStyles.Integer, inv, out var barMax)
            || p[2] is not ("0" or "1") || p[3] is not ("0" or "1"))
            return null;
        return new RunResult(level, seed, p[2] == "1", p[3] == "1", score, stars, seconds, shots, explosions, firstFall, error, atSweep, sweep, barMax);
    }
}
