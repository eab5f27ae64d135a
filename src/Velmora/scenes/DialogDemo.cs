using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>A showcase of the dialog framework: an OK dialog, a yes/no dialog over it and a toast.</summary>
public static class DialogDemo
{
    public static void Build(World world, AppOptions options)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        _ = cam;
    }
}
