using System.Runtime.CompilerServices;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Tests;

/// <summary>
/// Every test run gets a profile folder of its own, so no test reads or writes the player's real
/// preferences, whatever code path opens the store. Worlds run strict: a handler's exception
/// fails the test instead of being contained.
/// </summary>
internal static class TestProfile
{
    public static string Folder => Path.Combine(TestRun.Folder, "profile");

    [ModuleInitializer]
    internal static void Init()
    {
        TestRun.Begin();
        Directory.CreateDirectory(Folder);
        AppPaths.PersistentDataPath = Folder;
        World.StrictByDefault = true;
    }
}
