using System.Globalization;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Replay;

/// <summary>
/// The replays/ folder of the data folder: the last <see cref="KEEP_PLAYS"/> plays
/// (play-&lt;time&gt;-level-N.vmreplay) and each level's best winning run, kept by score
/// (best-level-N.vmreplay). Every file is written atomically.
/// </summary>
public static class ReplayLibrary
{
    public const int KEEP_PLAYS = 20;
    public const string EXTENSION = ".vmreplay";
    public const string FOLDER = "replays";

    public static string Folder => Path.Combine(AppPaths.PersistentDataPath, FOLDER);

    public static string BestFile(int level) => Path.Combine(Folder, "best-level-" + level.ToString(CultureInfo.InvariantCulture) + EXTENSION);

    /// <summary>Writes the play, drops the oldest beyond the last 20, and keeps it as the level's best when it is; the play's file, or null.</summary>
    public static string? Keep(ReplayData data) => Keep(Folder, data);

    public static string? Keep(string folder, ReplayData data)
    {
        var bytes = ReplayFile.Write(data);
        var stamp = DateTimeOffset.FromUnixTimeSeconds(data.playedAt).UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var file = Path.Combine(folder, $"play-{stamp}-level-{data.level.ToString(CultureInfo.InvariantCulture)}{EXTENSION}");
        for (var n = 2; File.Exists(file); n++)
            file = Path.Combine(folder, $"play-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}-level-{data.level.ToString(CultureInfo.InvariantCulture)}{EXTENSION}");
        if (!AtomicFile.Write(file, bytes)) return null;
        Log.Info($"Replay of level {data.level} ({data.outcome}) saved to {file}.");
        DropOldPlays(folder);
        if (data.outcome.won && IsBetter(folder, data))
        {
            var best = Path.Combine(folder, Path.GetFileName(BestFile(data.level)));
            if (AtomicFile.Write(best, bytes)) Log.Info($"Best run of level {data.level} is now {best}.");
        }
        return file;
    }

    private static bool IsBetter(string folder, ReplayData data)
    {
        var best = Path.Combine(folder, Path.GetFileName(BestFile(data.level)));
        if (!File.Exists(best)) return true;
        var old = ReplayFile.Read(best, out _);
        return old is null || old.outcome.score < data.outcome.score;
    }

    private static void DropOldPlays(string folder)
    {
        string[] plays;
        try
        {
            plays = Directory.GetFiles(folder, "play-*" + EXTENSION);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        if (plays.Length <= KEEP_PLAYS) return;
        // The names start with the time, so their order is the plays' order.
        Array.Sort(plays, StringComparer.Ordinal);
        for (var i = 0; i < plays.Length - KEEP_PLAYS; i++)
        {
            try
            {
                File.Delete(plays[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove the old replay {plays[i]}: {e.Message}");
            }
        }
    }

    /// <summary>The highest level with a best winning run kept; 0 when none.</summary>
    public static int HighestBestLevel()
    {
        var highest = 0;
        try
        {
            if (!Directory.Exists(Folder)) return 0;
            foreach (var file in Directory.GetFiles(Folder, "best-level-*" + EXTENSION))
            {
                var name = Path.GetFileNameWithoutExtension(file)["best-level-".Length..];
                if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var level)) highest = Math.Max(highest, level);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not list the replays in {Folder}: {e.Message}");
        }
        return highest;
    }

    /// <summary>True when the level's best winning run on disk is this play.</summary>
    public static bool IsKeptAsBest(ReplayData data) =>
        Best(data.level, out _) is { } best && best.playedAt == data.playedAt && best.outcome.SameAs(data.outcome) && best.seed == data.seed;

    /// <summary>The level's best winning run, or null (with why in <paramref name="error"/> when a file was there but unusable).</summary>
    public static ReplayData? Best(int level, out string? error)
    {
        error = null;
        var file = BestFile(level);
        return File.Exists(file) ? ReplayFile.Read(file, out error) : null;
    }
}
