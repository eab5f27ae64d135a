using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Play;

/// <summary>
/// The game's static state around one level scene: cleared before a fixture builds a fresh world,
/// and again after it tears that world down, so no manager of one test answers for the next.
/// </summary>
internal static class LevelStatics
{
    public static World Begin(int seed)
    {
        Rng.Seed(seed);
        GameStatics.Reset();
        return World.CreateCurrent();
    }

    public static void End(World world)
    {
        world.Shutdown();
        GameStatics.Reset();
        World.Current = null;
    }
}
