using System.Runtime.CompilerServices;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Tests;

/// <summary>
/// Every test run gets a profile folder of its own, so no test reads or writes the player's real
/// preferences, whatever code path opens the store; and every test collection runs as if in a
/// process of its own (<see cref="BeginOwnRun"/>). Worlds run strict: a handler's exception fails
/// the test instead of being contained.
/// </summary>
internal static class TestProfile
{
    private static int runs;

    public static string Folder => Path.Combine(TestRun.Folder, "profile");

    [ModuleInitializer]
    internal static void Init()
    {
        TestRun.Begin();
        Directory.CreateDirectory(Folder);
        AppPaths.PersistentDataPath = Folder;
        World.StrictByDefault = true;
    }

    /// <summary>
    /// Gives the calling flow a host scope and set-up of its own with a data folder of its own
    /// (the preference file, the caches and the game database go there), until disposed: what a
    /// fresh process of the game would start with. The run's state of one collection then never
    /// meets another's, so collections run side by side.
    /// </summary>
    public static IDisposable BeginOwnRun() => new OwnRun();

    private sealed class OwnRun : IDisposable
    {
        private readonly ServiceTable.OwnHostScope scope = ServiceTable.BeginOwnHost();
        private readonly string folder = Path.Combine(TestRun.Folder, "runs", Interlocked.Increment(ref runs).ToString(System.Globalization.CultureInfo.InvariantCulture));

        public OwnRun()
        {
            // A world an earlier test left current on this thread would lend this run its host:
            // the data folder, preference file and log set next would land in that test's scope.
            World.Current = null;
            Directory.CreateDirectory(folder);
            AppPaths.PersistentDataPath = folder;
        }

        public void Dispose()
        {
            // Closes what the run left open (the game database) before its folder goes.
            GameStatics.Reset();
            scope.Dispose();
            TestRun.RemoveFolder(folder);
        }
    }
}
