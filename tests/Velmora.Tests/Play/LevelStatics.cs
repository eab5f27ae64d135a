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
        ResetInstances();
        SphereController.ResetStatics();
        GameState.Init();
        GameState.pauseGame = false;
        return World.CreateCurrent();
    }

    public static void End(World world)
    {
        world.Shutdown();
        ResetInstances();
        World.Current = null;
    }

    private static void ResetInstances()
    {
        MainController.instance = null;
        MonoUtils.instance = null;
        Paths.instance = null;
        BallShooter.instance = null;
        ScoreNumber.instance = null;
        Velmora.Scenes.DialogController.instance = null;
        Velmora.Scenes.Toast.instance = null;
        GuideController.instance = null;
        Boss2.instance = null;
        HoaBooter.instance = null;
        Flowerboster.instance = null;
        Flowerdan.instance = null;
    }
}
