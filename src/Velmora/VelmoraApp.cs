using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora;

/// <summary>Builds the first scene the host shows.</summary>
public static class VelmoraApp
{
    public static void Boot(World world, AppOptions options)
    {
        World.Current = world;
        if (options.Seed is { } seed) Rng.Seed(seed);
        // The profile folder must be chosen before anything opens the preference store.
        if (options.DataDir is { } dir) AppPaths.PersistentDataPath = dir;
        if (options.ContentDir is { } content) AppPaths.PackagedDataPath = content;
        // The players live on a persistent object, so music carries across scene changes.
        Scenes.Audio.AudioBootstrap.CreatePlayers(world);
        if (options.DialogDemo) Scenes.DialogDemo.Build(world, options);
        else Play.LevelScene.Build(world, options);
    }
}
