using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// The parts of the screen the level's overlay keeps for itself: its pieces are placed in these
/// rectangles, and levels are laid out so that no marble rolls under one. Screen rectangles are
/// in reference pixels (1280×720, origin top-left, y down); the world forms are in the play
/// camera's units (centred on the origin, 5 units from the middle to the top edge).
/// </summary>
public static class HudLayout
{
    public static readonly Vector2 Screen = Camera.ReferenceSize;
    public const float PLAY_HALF_HEIGHT = 5f;
    public static float PixelsPerUnit => Screen.Y / (2 * PLAY_HALF_HEIGHT);

    public static readonly Rect Score = new(24, 8, 260, 60);
    public static readonly Rect Progress = new(Screen.X / 2 - 240, 4, 480, 50);
    public static readonly Rect Pause = new(Screen.X - 86, 18, 68, 68);
    public static readonly Rect LevelNumber = new(Pause.x - 176, 30, 164, 44);

    public const int BOOSTERS = 5;
    public const float BOOSTER_SIZE = 68;
    public const float BOOSTER_GAP = 8;
    public const float FOOTER_BOTTOM = 8;
    /// <summary>The booster row, and a little air round it: the band along the bottom no path may cross.</summary>
    public static readonly Rect Footer = new(
        Screen.X / 2 - (BOOSTERS * BOOSTER_SIZE + (BOOSTERS - 1) * BOOSTER_GAP) / 2 - 8,
        Screen.Y - FOOTER_BOTTOM - BOOSTER_SIZE - 8,
        BOOSTERS * BOOSTER_SIZE + (BOOSTERS - 1) * BOOSTER_GAP + 16,
        BOOSTER_SIZE + FOOTER_BOTTOM + 8);

    /// <summary>Booster button <paramref name="id"/>, left to right.</summary>
    public static Rect Booster(int id) => new(
        Footer.x + 8 + id * (BOOSTER_SIZE + BOOSTER_GAP), Footer.y + 8, BOOSTER_SIZE, BOOSTER_SIZE);

    /// <summary>Every kept rectangle, by name.</summary>
    public static readonly IReadOnlyList<(string name, Rect rect)> All = new[]
    {
        ("score", Score), ("progress bar", Progress), ("level number", LevelNumber), ("pause button", Pause), ("booster footer", Footer),
    };

    /// <summary>A screen rectangle as world bounds (min and max corners) of the play camera.</summary>
    public static (Vector2 min, Vector2 max) ToWorld(Rect r)
    {
        var ppu = PixelsPerUnit;
        return (new Vector2((r.xMin - Screen.X / 2) / ppu, (Screen.Y / 2 - r.yMax) / ppu),
                new Vector2((r.xMax - Screen.X / 2) / ppu, (Screen.Y / 2 - r.yMin) / ppu));
    }

    /// <summary>
    /// The name of the kept rectangle a marble at <paramref name="world"/> would reach under
    /// (within <paramref name="margin"/> world units of it, a marble's radius by default), or null
    /// when the spot is clear.
    /// </summary>
    public static string? Covering(Vector3 world, float margin = Sphere.RADIUS)
    {
        foreach (var (name, rect) in All)
        {
            var (min, max) = ToWorld(rect);
            if (world.X > min.X - margin && world.X < max.X + margin && world.Y > min.Y - margin && world.Y < max.Y + margin)
                return name;
        }
        return null;
    }

    /// <summary>How far every groove keeps from the cannon: its body, half a groove and a little air.</summary>
    public const float CANNON_CLEARANCE = CannonRig.RADIUS + Paths.GROOVE_WIDTH / 2 + 0.2f;

    /// <summary>
    /// How far a waypoint at <paramref name="world"/> passes from a cannon at <paramref name="cannon"/>
    /// when that is less than <see cref="CANNON_CLEARANCE"/>, else null: round a turning cannon,
    /// above or below the rail of a sliding one.
    /// </summary>
    public static float? TooNearCannon(Vector3 world, Vector3 cannon, BallShooter.Type shooter)
    {
        var d = shooter == BallShooter.Type.Rotate
            ? Vector2.Distance(new Vector2(world.X, world.Y), new Vector2(cannon.X, cannon.Y))
            : MathF.Abs(world.Y - cannon.Y);
        return d < CANNON_CLEARANCE ? d : null;
    }
}
