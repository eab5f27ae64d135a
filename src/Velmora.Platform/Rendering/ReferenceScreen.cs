using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// The 16:9 picture everything is laid out in and drawn into; the host letterboxes it into the
/// window. The camera, the canvases, the input and the desktop renderer all read it from here.
/// </summary>
public static class ReferenceScreen
{
    public const int Width = 1280;
    public const int Height = 720;

    public static Vector2 Size => new(Width, Height);
}
