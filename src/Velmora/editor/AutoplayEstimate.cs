using System.Globalization;
using System.Text;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Play.Autoplay;

namespace Velmora.Editor;

/// <summary>
/// "Autoplay ×20": the built-in player plays the level being edited on seeds 1 to 20 in worker
/// processes, the balance report's way, while the editor goes on. The level is written first as
/// a content folder of its own under levels/.autoplay in the data folder (the workers read it
/// with the game's loader) and removed when the runs are over.
/// </summary>
public sealed class AutoplayEstimate
{
    public const int Seeds = 20;

    /// <summary>The balance report's cap on one run's game time.</summary>
    public const float MaxSeconds = 360;

    public const string Folder = ".autoplay";
    public const string LevelName = "autoplay";

    private readonly CancellationTokenSource cancel = new();
    private int done;
    private volatile bool running = true;
    private BalanceRow? row;
    private string? failure;

    public int Total { get; }

    public AutoplayEstimate(int total) => Total = total;

    public bool Running => running;

    public float Share => Total == 0 ? 1 : Volatile.Read(ref done) / (float)Total;

    /// <summary>The figures once every run is in; null while running.</summary>
    public BalanceRow? Row => running ? null : row;

    /// <summary>Writes the draft where the workers read it and starts them on a background thread.</summary>
    public static AutoplayEstimate Start(LevelDraft draft, int seeds, Func<IEnumerable<string>, System.Diagnostics.ProcessStartInfo>? worker = null)
    {
        var estimate = new AutoplayEstimate(seeds);
        var dir = Path.Combine(UserLevels.Root(), Folder);
        if (!AtomicFile.Write(Path.Combine(dir, "paths", LevelName + ".json"), Encoding.UTF8.GetBytes(draft.PathsText()))
            || !AtomicFile.Write(Path.Combine(dir, "levels", LevelName + ".json"), Encoding.UTF8.GetBytes(draft.LevelText(LevelName))))
        {
            estimate.Finish(null, $"could not write {dir}");
            return estimate;
        }
        var start = worker ?? (args => RunWorkers.Self(System.Reflection.Assembly.GetEntryAssembly()!, args));
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var jobs = Enumerable.Range(1, seeds).Select(s => (LevelName, s)).ToList();
        var thread = new Thread(() =>
        {
            try
            {
                var results = RunWorkers.Run(jobs, workers, () => start(new[] { "--autoplay-worker", dir }),
                    (n, _) => Volatile.Write(ref estimate.done, n), estimate.cancel.Token);
                var r = BalanceFigures.Row(0, results);
                estimate.Finish(r, r.failures == r.runs ? r.failure : null);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                estimate.Finish(null, e.Message);
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }) { IsBackground = true, Name = "Autoplay estimate" };
        thread.Start();
        return estimate;
    }

    private void Finish(BalanceRow? figures, string? fault)
    {
        row = figures;
        failure = fault;
        running = false;
        Log.Info(fault is not null ? "Editor: autoplay failed: " + fault : "Editor: autoplay estimate: " + Line(figures!));
    }

    /// <summary>The figures in one log line.</summary>
    public static string Line(BalanceRow r) => string.Format(CultureInfo.InvariantCulture,
        "{0} runs, win rate {1:0}%, median {2:0} s, median stars {3:0.#}, {4} not finished, {5} failed", r.runs, 100 * r.winRate, r.medianSeconds, r.medianStars, r.unfinished, r.failures);

    /// <summary>What the panel shows.</summary>
    public string Describe()
    {
        if (running) return Texts.Get("EDITOR_AUTOPLAY_PROGRESS", Volatile.Read(ref done), Total);
        if (failure is not null || row is null) return Texts.Get("EDITOR_AUTOPLAY_FAILED", failure ?? "?");
        return Texts.Get("EDITOR_ESTIMATE", row.runs, (100 * row.winRate).ToString("0", CultureInfo.InvariantCulture),
            row.medianSeconds.ToString("0", CultureInfo.InvariantCulture), row.medianStars.ToString("0.#", CultureInfo.InvariantCulture));
    }

    public void Cancel()
    {
        if (running) cancel.Cancel();
    }
}
