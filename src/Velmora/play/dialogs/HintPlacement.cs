using System.Numerics;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// Where a hint goes: beside the cannon, on whichever side keeps it off the track and clear of
/// the overlay. All in reference pixels (origin top-left).
/// </summary>
public static class HintPlacement
{
    /// <summary>Air between the cannon's middle and the hint.</summary>
    public const float GAP = 64;
    /// <summary>How close a path's middle line may come to a hint: half a groove and a little more.</summary>
    public const float PATH_MARGIN = 30;

    /// <summary>How far out the search for a clear spot goes, in pixels from the cannon's edge.</summary>
    public const float MAX_REACH = 420;
    private const float REACH_STEP = 14;
    private const int DIRECTIONS = 16;

    /// <summary>
    /// The top-left corner for a hint of <paramref name="size"/> beside <paramref name="cannon"/>: the
    /// nearest spot, right of the cannon first and then round it, that keeps clear of the
    /// <paramref name="path"/> points and the overlay; the least crowded spot when none is clear.
    /// </summary>
    public static Vector2 Choose(Vector2 cannon, Vector2 size, IReadOnlyList<Vector2> path)
    {
        var best = Vector2.Clamp(new Vector2(cannon.X + GAP, cannon.Y - size.Y / 2), Vector2.Zero, HudLayout.Screen - size);
        var bestScore = int.MaxValue;
        for (var reach = GAP - size.Y / 2; reach <= MAX_REACH; reach += REACH_STEP)
            for (var k = 0; k < DIRECTIONS; k++)
            {
                // Right, left, below, above, then the diagonals between.
                var angle = MathF.PI * 2 * Order(k) / DIRECTIONS;
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                var centre = cannon + new Vector2(dir.X * (size.X / 2 + reach), dir.Y * (size.Y / 2 + reach));
                var at = centre - size / 2;
                if (at.X < 0 || at.Y < 0 || at.X + size.X > HudLayout.Screen.X || at.Y + size.Y > HudLayout.Screen.Y) continue;
                var rect = new Rect(at, size);
                // Never over the cannon itself.
                if (Distance(rect, cannon) < GAP - 8) continue;
                var score = Crossings(rect, path);
                if (score < bestScore)
                {
                    best = at;
                    bestScore = score;
                }
                if (score == 0) return at;
            }
        return best;
    }

    private static readonly int[] Orders = { 0, 8, 4, 12, 2, 6, 10, 14, 1, 7, 9, 15, 3, 5, 11, 13 };

    private static int Order(int k) => Orders[k];

    private static float Distance(Rect r, Vector2 p)
    {
        var dx = MathF.Max(MathF.Max(r.xMin - p.X, 0), p.X - r.xMax);
        var dy = MathF.Max(MathF.Max(r.yMin - p.Y, 0), p.Y - r.yMax);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>How many path points and overlay rectangles the hint would sit on.</summary>
    public static int Crossings(Rect hint, IReadOnlyList<Vector2> path)
    {
        var grown = new Rect(hint.x - PATH_MARGIN, hint.y - PATH_MARGIN, hint.width + 2 * PATH_MARGIN, hint.height + 2 * PATH_MARGIN);
        var n = 0;
        foreach (var p in path)
            if (grown.Contains(p)) n++;
        foreach (var (_, rect) in HudLayout.All)
            if (!Rect.Intersect(hint, rect).IsEmpty) n += 1000;
        return n;
    }
}
