using Velmora.Platform;

namespace Velmora.Play;

/// <summary>Builds the level-play scene: camera, template registry, level controller.</summary>
public static class LevelScene
{
    public static void Build(World world, AppOptions options)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        _ = cam;
    }
}
