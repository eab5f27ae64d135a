using System.Numerics;
using Velmora.Chain;
using Velmora.Play;

namespace Velmora.Editor;

/// <summary>A stretch of a path that breaks a rule of the field: waypoints <see cref="from"/> to <see cref="to"/> of path <see cref="path"/>.</summary>
public readonly record struct FieldFault(int path, int from, int to, string reason);

/// <summary>
/// The rules every shipped level is tested with, asked of the level being edited: no waypoint
/// under the overlay's kept rectangles (<see cref="HudLayout.Covering"/>), none on screen too
/// near the cannon (<see cref="HudLayout.TooNearCannon"/>). The waypoints are those the game
/// samples from the saved nodes, so what the editor marks is what play would meet.
/// </summary>
public static class FieldChecks
{
    public static readonly Vector2 HalfView = new(HudLayout.Screen.X / HudLayout.PixelsPerUnit / 2, HudLayout.PLAY_HALF_HEIGHT);

    public static bool OnScreen(Vector3 p) => MathF.Abs(p.X) < HalfView.X && MathF.Abs(p.Y) < HalfView.Y;

    /// <summary>Where the editor shows a point: a start or hole beyond the view's edge sits on the edge, where it can still be taken.</summary>
    public static Vector2 Shown(Vector3 p)
    {
        var inside = HalfView - new Vector2(0.15f);
        return Vector2.Clamp(new Vector2(p.X, p.Y), -inside, inside);
    }

    /// <summary>The game's waypoints of each path.</summary>
    public static List<List<Vector3>> Waypoints(LevelDraft d) => d.Nodes().Select(n => Paths.Sample(n)).ToList();

    public static List<FieldFault> Check(LevelDraft d) => Check(Waypoints(d), d.level.cannonPosition ?? Vector3.Zero, d.level.shooterType);

    /// <summary>Each run of waypoints that breaks one rule, with the reason; neighbouring waypoints with the same reason make one run.</summary>
    public static List<FieldFault> Check(List<List<Vector3>> waypoints, Vector3 cannon, BallShooter.Type shooter)
    {
        var faults = new List<FieldFault>();
        for (var p = 0; p < waypoints.Count; p++)
        {
            var points = waypoints[p];
            string? open = null;
            var start = 0;
            for (var i = 0; i <= points.Count; i++)
            {
                var reason = i < points.Count ? Reason(p, points[i], cannon, shooter) : null;
                if (reason == open) continue;
                if (open is not null) faults.Add(new FieldFault(p, start, i - 1, open));
                open = reason;
                start = i;
            }
        }
        return faults;
    }

    private static string? Reason(int path, Vector3 at, Vector3 cannon, BallShooter.Type shooter)
    {
        if (HudLayout.Covering(at) is { } under) return $"path {path + 1} runs under the {under}";
        if (OnScreen(at) && HudLayout.TooNearCannon(at, cannon, shooter) is not null)
            return $"path {path + 1} passes too near the cannon (keep {HudLayout.CANNON_CLEARANCE:0.##} units clear)";
        return null;
    }
}
