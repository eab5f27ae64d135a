using System.Numerics;
using Velmora.Chain;
using Velmora.Play;

namespace Velmora.Editor;

/// <summary>
/// A stretch of a path that breaks a rule of the field: waypoints <see cref="from"/> to
/// <see cref="to"/> of path <see cref="path"/>, under the kept rectangle <see cref="under"/> (its
/// name in <see cref="HudLayout.All"/>), or too near the cannon when that is null.
/// </summary>
public readonly record struct FieldFault(int path, int from, int to, string? under)
{
    /// <summary>The fault in words, as the log says it.</summary>
    public string reason => under is not null
        ? $"path {path + 1} runs under the {under}"
        : $"path {path + 1} passes too near the cannon (keep {HudLayout.CANNON_CLEARANCE.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} units clear)";

    /// <summary>The term of a kept rectangle's name on screen.</summary>
    public static string Term(string rect) => rect switch
    {
        "score" => "EDITOR_HUD_SCORE",
        "progress bar" => "EDITOR_HUD_PROGRESS_BAR",
        "level number" => "EDITOR_HUD_LEVEL_NUMBER",
        "pause button" => "EDITOR_HUD_PAUSE_BUTTON",
        _ => "EDITOR_HUD_BOOSTER_FOOTER",
    };
}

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

    /// <summary>Each run of waypoints that breaks one rule; neighbouring waypoints with the same fault make one run.</summary>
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
                var fault = i < points.Count ? Fault(points[i], cannon, shooter) : null;
                if (fault == open) continue;
                if (open is not null) faults.Add(new FieldFault(p, start, i - 1, open == NearCannon ? null : open));
                open = fault;
                start = i;
            }
        }
        return faults;
    }

    private const string NearCannon = "\0cannon";

    private static string? Fault(Vector3 at, Vector3 cannon, BallShooter.Type shooter)
    {
        if (HudLayout.Covering(at) is { } under) return under;
        return OnScreen(at) && HudLayout.TooNearCannon(at, cannon, shooter) is not null ? NearCannon : null;
    }
}
