using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Localization;

namespace Velmora.Tests.Statics;

/// <summary>
/// Each test collection runs as if in a process of its own: the run's state of one class never
/// meets another's, which is what lets them run side by side.
/// </summary>
public sealed class OwnRunTests
{
    [Fact]
    public void ATestClassHasADataFolderAndPreferenceFileOfItsOwn()
    {
        var data = AppPaths.PersistentDataPath;
        Assert.StartsWith(Path.Combine(TestRun.Folder, "runs") + Path.DirectorySeparatorChar, data, StringComparison.Ordinal);
        Assert.StartsWith(data, Prefs.Current.FilePath, StringComparison.Ordinal);
    }

    [Fact]
    public void TwoOwnRunsSideBySideKeepTheirOwnStateAndTheirWorldsLookOutToThem()
    {
        var seen = new string[2];
        var worlds = new World[2];
        GameLanguage? seenThroughTheOthersWorld = null;
        using var bothSet = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using (TestProfile.BeginOwnRun())
            {
                var lines = new List<string>();
                Log.Sink = (_, text) => lines.Add(text);
                Prefs.SetInt("which", i);
                LanguageChoice.Override = i == 0 ? GameLanguage.English : GameLanguage.Japanese;
                ServiceTable.Host.Set(new GameLanguage?[] { LanguageChoice.Override });
                worlds[i] = new World();
                // A guard against a hang when the other thread failed, not a timing.
                bothSet.SignalAndWait(TimeSpan.FromMinutes(1));
                Log.Info("run " + i);
                seen[i] = $"{Prefs.GetInt("which", -1)} {LanguageChoice.Override} {string.Join(",", lines)} {AppPaths.PersistentDataPath}";
                // A world made in the other run looks out to that run's host.
                if (i == 0) seenThroughTheOthersWorld = worlds[1].Services.Get<GameLanguage?[]>()?[0];
                bothSet.SignalAndWait(TimeSpan.FromMinutes(1));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.StartsWith("0 English run 0 ", seen[0], StringComparison.Ordinal);
        Assert.StartsWith("1 Japanese run 1 ", seen[1], StringComparison.Ordinal);
        Assert.NotEqual(seen[0].Split(' ')[^1], seen[1].Split(' ')[^1]);
        Assert.Equal(GameLanguage.Japanese, seenThroughTheOthersWorld);
        // Outside both, neither run's value is seen.
        Assert.Equal(-1, Prefs.GetInt("which", -1));
    }

    [Fact]
    public void AWriterBoundToARunsLogWritesThereFromAThreadWhereAnotherRunsWorldIsCurrent()
    {
        var mine = new List<string>();
        var theirs = new List<string>();
        Action<LogLevel, string>? bound = null;
        World? other = null;
        var setUp = new Thread(() =>
        {
            using (TestProfile.BeginOwnRun())
            {
                Log.Sink = (_, text) => mine.Add(text);
                bound = Log.Bound();
            }
            using (TestProfile.BeginOwnRun())
            {
                Log.Sink = (_, text) => theirs.Add(text);
                other = new World();
            }
        });
        setUp.Start();
        setUp.Join();

        // A worker thread that last ran the other run's world, as pool threads do.
        var worker = new Thread(() =>
        {
            World.Current = other;
            bound!(LogLevel.Warning, "bound");
            Log.Warning("unbound");
        });
        worker.Start();
        worker.Join();

        Assert.Equal(["bound"], mine);
        Assert.Equal(["unbound"], theirs);
    }
}
