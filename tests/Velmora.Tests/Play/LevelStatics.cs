using Velmora.Platform;
using Velmora.Play.Autoplay;

namespace Velmora.Tests.Play;

/// <summary>
/// The game's static state around one level scene: cleared before a fixture builds a fresh world,
/// and again after it tears that world down, so no manager of one test answers for the next. The
/// headless level runs (balance report, soak) clear it the same way.
/// </summary>
internal static class LevelStatics
{
    public static World Begin(int seed) => LevelRun.Begin(seed);

    public static void End(World world) => LevelRun.End(world);
}
