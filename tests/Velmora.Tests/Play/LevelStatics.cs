using Velmora.Platform;
using Velmora.Play.Autoplay;

namespace Velmora.Tests.Play;

/// <summary>
/// The game's static state around one level scene: cleared before a fixture builds a fresh world,
/// and again after it tears that world down, so no manager of one test answers for the next. The
/// headless level runs (balance report, soak) clear it the same way. Each starts on an empty profile.
/// </summary>
internal static class LevelStatics
{
    public static World Begin(int seed)
    {
        var world = LevelRun.Begin(seed);
        // A first visit: nothing an earlier test of the class stored (stars, hints seen, stock) changes this one.
        Velmora.Platform.Stores.Prefs.Current.DeleteAll();
        return world;
    }

    public static void End(World world) => LevelRun.End(world);
}
