using Velmora.Platform;

namespace Velmora;

/// <summary>Builds the first scene the host shows.</summary>
public static class VelmoraApp
{
    public static void Boot(World world, AppOptions options)
    {
        World.Current = world;
        if (options.Seed is { } seed) Rng.Seed(seed);
        if (options.DialogDemo) Scenes.DialogDemo.Build(world, options);
        else Play.LevelScene.Build(world, options);
    }
}
