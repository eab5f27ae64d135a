using Velmora.Chain;

namespace Velmora.Play;

/// <summary>Gameplay constants and the wave token table.</summary>
public static class Const
{
    public const float PAUSE_TIME = 5.0f;
    public const float BACKWARD_TIME = 1.3f;
    public const float BOSS2_CHANGE_POSITION_INTERVAL = 25.0f;

    /// <summary>Wave tokens that name a fixed kind; parallel to <see cref="ballTypes"/>.</summary>
    public static readonly string[] ballTypeStrings = { "1", "2", "3", "4", "5", "h", "b" };

    public static readonly Sphere.Type[] ballTypes =
    {
        Sphere.Type.Sphere1, Sphere.Type.Sphere2, Sphere.Type.Sphere3, Sphere.Type.Sphere4, Sphere.Type.Sphere5,
        Sphere.Type.Hidden, Sphere.Type.Black,
    };
}
